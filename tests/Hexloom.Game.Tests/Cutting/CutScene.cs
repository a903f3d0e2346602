/*
 * Sets up the world that the cutting tests share and gives them a way to place archetypes and let
 * time pass. The constructor creates the camera, services and pools and runs one frame. Place then
 * builds an archetype through the same registry and template steps as a level, and Tick, Seconds
 * and TickUntil advance the world in fixed steps of Dt. Static helpers serve tests that bring
 * their own world.
 */
using System.Numerics;
using System.Text.Json;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using Hexloom.Haptic;

namespace Hexloom.Game.Tests.Cutting;

/// <summary>A world with the services cutting calls (timer, effects, haptics, coin pools) and archetypes built the way a level builds them.</summary>
internal sealed class CutScene
{
    public const float Dt = 1f / 60f;

    public World World { get; }
    public ObjectPoolsHandler Pools { get; }
    public RecordingHaptics Haptics { get; }
    public FXHandler Fx { get; }
    public Camera Camera { get; }

    public CutScene(GameFixture fx)
    {
        World = fx.NewWorld();
        Camera = World.CreateObject("Camera").AddComponent<Camera>();
        Camera.Owner.Tag = Camera.MainTag;
        // Tests rely on this place: a piece at z = 3 that is pushed away from the camera moves
        // towards positive z.
        Camera.Transform.Position = new Vector3(0f, 1.5f, -6f);
        World.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        World.CreateObject("Haptics").AddComponent<VibrationHandler>();
        Haptics = fx.Haptics;
        Fx = MakeFx(World);
        var canvas = Canvas.Create(World);
        var poolsObj = World.CreateObject("Pools");
        // Held inactive until the three fields are set, so the handler does not start without its
        // templates.
        poolsObj.SetActive(false);
        Pools = poolsObj.AddComponent<ObjectPoolsHandler>();
        Pools._coinTemplate = CoinTemplates.CreateWorldCoin(World);
        Pools._coinUITemplate = CoinTemplates.CreateUiCoin(World);
        Pools._coinUIArea = canvas.Transform;
        poolsObj.SetActive(true);
        Tick();
    }

    /// <summary>The effects service with two hit and two coin-blast bursts.</summary>
    public static FXHandler MakeFx(World world)
    {
        var obj = world.CreateObject("FX");
        // Active only once both effect arrays are filled. Each burst is a child that starts
        // inactive and does not play by itself, so a test that finds one active and playing knows
        // that the service started it.
        obj.SetActive(false);
        var fx = obj.AddComponent<FXHandler>();
        ParticleSystem Burst(string name)
        {
            var ps = world.CreateObject(name, obj.Transform).AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Bursts = [new ParticleBurst(0f, 10)];
            ps.Owner.SetActive(false);
            return ps;
        }
        fx._hitFX = [Burst("Hit1"), Burst("Hit2")];
        fx._coinsBlastFX = [Burst("Blast1"), Burst("Blast2")];
        obj.SetActive(true);
        return fx;
    }

    /// <summary>An archetype placed at a position under a level root, as a level template would place it.</summary>
    public SceneObject Place(string archetype, Vector3 position, object? values = null)
    {
        var placed = PlaceIn(World, archetype, position, values);
        Tick();
        return placed;
    }

    /// <summary>As <see cref="Place"/>, in any world, without ticking it.</summary>
    public static SceneObject PlaceIn(World world, string archetype, Vector3 position, object? values = null)
    {
        var template = world.CreateTemplate("Level");
        var obj = world.CreateObject(archetype, template.Transform);
        obj.Transform.LocalPosition = position;
        var placement = new LevelPlacement
        {
            Id = archetype,
            Archetype = archetype,
            Values = values == null ? null : JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(JsonSerializer.Serialize(values)),
        };
        var deferred = new List<Action>();
        var ctx = new ArchetypeContext(world, obj, placement, _ => null, _ => null, _ => null, deferred);
        ArchetypeRegistry.CreateDefault().Find(archetype)!.Build(ctx);
        // Deferred steps run after Build has finished and before Instantiate, so the copy includes
        // what they change.
        foreach (var d in deferred) d();
        var level = world.Instantiate(template);
        return level.Transform.GetChild(0).Owner;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Dt);
    }

    /// <summary>
    /// Rounds up, so the wait is not cut short by part of a frame: 0.25 s gives 15 frames.
    /// </summary>
    public void Seconds(float seconds) => Tick((int)MathF.Ceiling(seconds / Dt));

    /// <summary>
    /// Tests the condition before each tick and gives up silently when time runs out, so the caller
    /// must assert the result afterwards.
    /// </summary>
    public void TickUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / Dt) && !condition(); i++) World.Tick(Dt);
    }
}
