/*
 * Builds small physics worlds for tests and records what happens in them. PhysicsScene owns one
 * World, hooks a capturing log sink into it before fetching its PhysicsWorld, and offers builders
 * that place a floor, boxes and rock-like meshes. A test calls the builders, advances time with
 * Steps, then reads poses, logged problems or queries. ContactProbe is attached to an object under
 * test and keeps its callbacks in arrival order, so a test can compare whole event sequences.
 */
using System.Numerics;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Physics;

/// <summary>Records the physics callbacks its object receives.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Enters = new();
    public readonly List<Collider> TriggerEnters = new();
    /// <summary>
    /// Runs after the contact has been recorded, so a handler that destroys the objects still
    /// leaves the event in the lists.
    /// </summary>
    public Action<ContactProbe, Collision>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other) { Events.Add("TriggerEnter:" + other.Name); TriggerEnters.Add(other); }
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);
    protected internal override void OnCollisionEnter(Collision c) { Events.Add("CollisionEnter:" + c.Other.Name); Enters.Add(c); OnEnter?.Invoke(this, c); }
    protected internal override void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.Other.Name);
}

internal sealed class PhysicsScene
{
    public readonly World World;
    public readonly PhysicsWorld Physics;
    public readonly CaptureLogSink Log = new();

    public PhysicsScene()
    {
        World = new World();
        World.Log.AddSink(Log);
        Physics = PhysicsWorld.Of(World);
    }

    /// <summary>
    /// Hands each tick exactly one fixed interval, so n counts physics steps: at 0.02 s, 50 steps
    /// are one second.
    /// </summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Tick(World.Time.FixedDeltaTime);
    }

    /// <summary>
    /// Evaluated afresh on each enumeration, so it reflects the log at the time of the assertion.
    /// </summary>
    public IEnumerable<string> Problems => Log.Entries.Where(e => e.Level != LogLevel.Information).Select(e => e.Message);

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public BoxCollider Floor(int layer = Layers.Ground)
    {
        var o = World.CreateObject("floor");
        o.Layer = layer;
        // The box is 1 high, so its centre must sit at -0.5 to put the top at 0.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(40, 1, 40);
        return c;
    }

    public Rigidbody Box(string name, Vector3 position, float size = 1f, int layer = Layers.Default, bool kinematic = false)
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A rock-like convex piece: points on a squashed sphere, seeded.</summary>
    public static Mesh Rock(int seed, int points = 30, Vector3 offset = default)
    {
        var rnd = new Random(seed);
        var mesh = new Mesh("rock");
        for (int i = 0; i < points; i++)
        {
            var d = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            // Normalising a near-zero vector would yield NaN or noise, so a fixed direction
            // replaces it.
            if (d.LengthSquared() < 1e-4f) d = Vector3.UnitX;
            d = Vector3.Normalize(d) * new Vector3(0.3f, 0.2f, 0.25f);
            mesh.Positions.Add(d + offset);
        }
        return mesh;
    }

    public Rigidbody Piece(string name, Vector3 position, Mesh mesh, float mass = 0.3f)
    {
        var o = World.CreateObject(name);
        o.Layer = Layers.Pieces;
        o.Transform.Position = position;
        o.AddComponent<MeshCollider>().SharedMesh = mesh;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
}
