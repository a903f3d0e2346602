using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Lays out the effects hub and every effect it plays, the way an editor would: particles, the fireball with
/// its trigger, the tornado with its core, the lightning line with a scrolling band texture, the ice shards,
/// the skull. The spawn point sits in front of the player's hands; effects parked under the hub start hidden.
/// </summary>
public static class SpellEffectsLayout
{
    public static FXHandler Build(World world, Transform? spawnParent = null, Vector3? spawnOffset = null)
    {
        var root = world.CreateObject("FXHandler");
        var fx = root.AddComponent<FXHandler>();
        var t = root.Transform;

        var spawn = world.CreateObject("FireballSpawnPoint", spawnParent ?? t).Transform;
        spawn.LocalPosition = spawnOffset ?? new Vector3(0.2f, 1.35f, 0.7f);
        fx._fireballSpawnPoint = spawn;

        fx._hitFX = [Burst(world, t, "HitFX", new Color(0.9f, 0.1f, 0.12f), new Color(0.5f, 0f, 0.05f), 26, 3.2f, 0.08f, gravity: -9f),
                     Burst(world, t, "HitFX", new Color(0.9f, 0.1f, 0.12f), new Color(0.5f, 0f, 0.05f), 26, 3.2f, 0.08f, gravity: -9f),
                     Burst(world, t, "HitFX", new Color(0.9f, 0.1f, 0.12f), new Color(0.5f, 0f, 0.05f), 26, 3.2f, 0.08f, gravity: -9f)];
        fx._coinsBlastFX = [Burst(world, t, "CoinsBlastFX", new Color(1f, 0.85f, 0.25f), new Color(1f, 0.65f, 0.1f), 30, 4f, 0.1f, gravity: -6f, additive: true),
                            Burst(world, t, "CoinsBlastFX", new Color(1f, 0.85f, 0.25f), new Color(1f, 0.65f, 0.1f), 30, 4f, 0.1f, gravity: -6f, additive: true),
                            Burst(world, t, "CoinsBlastFX", new Color(1f, 0.85f, 0.25f), new Color(1f, 0.65f, 0.1f), 30, 4f, 0.1f, gravity: -6f, additive: true)];
        fx._enemyPushedFX = Burst(world, t, "EnemyPushedFX", new Color(0.8f, 0.9f, 1f), new Color(0.5f, 0.7f, 1f), 22, 2.5f, 0.09f, shape: ParticleShape.Sphere, additive: true);
        fx._drawPushFX = Burst(world, t, "DrawPushFX", new Color(0.6f, 1f, 0.6f), new Color(0.3f, 0.9f, 0.5f), 14, 1.5f, 0.06f, additive: true);
        fx._fireballHit = FireballHit(world, t);
        fx._confetti = Confetti(world, t);
        fx._pointerFX = PointerGlow(world, t);
        fx._drawAuraFX = Aura(world, t);
        fx._windFX = Wind(world, spawnParent ?? t);
        fx._skullDeadFX = Skull(world, t);
        fx._fireball = Fireball(world, t);
        fx._tornado = Tornado(world, t);
        fx._magicBeamHandler = Beam(world, spawn);
        (fx._iceSpikesHolder, fx._iceSpikes) = Ice(world, spawnParent ?? t);
        return fx;
    }

    private static ParticleSystem NewSystem(World world, Transform parent, string name, bool hidden = true)
    {
        var o = world.CreateObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        if (hidden) o.SetActive(false);
        return ps;
    }

    private static ParticleSystem Burst(World world, Transform parent, string name, Color a, Color b, int count, float speed, float size,
        float gravity = 0f, ParticleShape shape = ParticleShape.Cone, bool additive = false)
    {
        var ps = NewSystem(world, parent, name);
        ps.EmissionRate = 0f;
        ps.Duration = 0.6f;
        ps.Bursts = [new ParticleBurst(0f, count)];
        ps.StartSpeed = new FloatRange(speed * 0.4f, speed);
        ps.StartLifetime = new FloatRange(0.35f, 0.7f);
        ps.StartSize = new FloatRange(size * 0.6f, size * 1.4f);
        ps.StartColorMin = a;
        ps.StartColorMax = b;
        ps.EndSizeFactor = 0.3f;
        ps.Gravity = new Vector3(0f, gravity, 0f);
        ps.Shape = shape;
        ps.ConeAngle = 55f;
        ps.Drag = 1.5f;
        ps.Additive = additive;
        return ps;
    }

    private static ParticleSystem FireballHit(World world, Transform parent)
    {
        var ps = Burst(world, parent, "FireballHitFX", new Color(1f, 0.85f, 0.3f), new Color(1f, 0.3f, 0.05f), 70, 4f, 0.14f,
            gravity: 1.5f, shape: ParticleShape.Sphere, additive: true);
        ps.StartLifetime = new FloatRange(0.3f, 0.8f);
        ps.EndSizeFactor = 1.8f;
        ps.Drag = 4f;
        return ps;
    }

    private static ParticleSystem Confetti(World world, Transform parent)
    {
        var ps = NewSystem(world, parent, "Confetti");
        ps.Transform.LocalPosition = new Vector3(0f, 3f, 4f);
        ps.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        ps.EmissionRate = 0f;
        ps.Duration = 2.5f;
        ps.Bursts = [new ParticleBurst(0f, 120), new ParticleBurst(0.25f, 80)];
        ps.StartSpeed = new FloatRange(3f, 6f);
        ps.StartLifetime = new FloatRange(1.5f, 2.5f);
        ps.StartSize = new FloatRange(0.06f, 0.12f);
        ps.StartColorMin = new Color(1f, 0.2f, 0.4f);
        ps.StartColorMax = new Color(0.2f, 0.6f, 1f);
        ps.EndAlpha = 0.8f;
        ps.Gravity = new Vector3(0f, -3f, 0f);
        ps.Drag = 1.2f;
        ps.ConeAngle = 40f;
        ps.ShapeRadius = 1.5f;
        return ps;
    }

    private static ParticleSystem PointerGlow(World world, Transform parent)
    {
        var ps = NewSystem(world, parent, "PointerFX");
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = 60f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.01f;
        ps.StartSpeed = new FloatRange(0.02f, 0.15f);
        ps.StartLifetime = new FloatRange(0.2f, 0.4f);
        ps.StartSize = new FloatRange(0.04f, 0.08f);
        ps.StartColorMin = new Color(0.7f, 1f, 0.7f);
        ps.StartColorMax = new Color(1f, 1f, 0.7f);
        ps.EndSizeFactor = 0.1f;
        ps.Additive = true;
        return ps;
    }

    private static ParticleSystem Aura(World world, Transform parent)
    {
        var ps = PointerGlow(world, parent);
        ps.Owner.Name = "DrawAuraFX";
        ps.EmissionRate = 30f;
        ps.ShapeRadius = 0.4f;
        ps.StartColorMin = new Color(0.5f, 0.8f, 1f, 0.6f);
        ps.StartColorMax = new Color(0.8f, 0.6f, 1f, 0.6f);
        return ps;
    }

    private static ParticleSystem Wind(World world, Transform parent)
    {
        // Streaks far ahead rushing past the camera while the character runs.
        var ps = NewSystem(world, parent, "WindFX");
        ps.Transform.LocalPosition = new Vector3(0f, 1.4f, 6f);
        ps.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = 40f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 4f;
        ps.ShapeRadius = 2.2f;
        ps.StartSpeed = new FloatRange(9f, 14f);
        ps.StartLifetime = new FloatRange(0.4f, 0.6f);
        ps.StartSize = new FloatRange(0.02f, 0.04f);
        ps.StartColorMin = new Color(1f, 1f, 1f, 0.35f);
        ps.StartColorMax = new Color(0.85f, 0.95f, 1f, 0.55f);
        ps.WorldSpace = false;
        ps.Additive = true;
        return ps;
    }

    private static SkullEffect Skull(World world, Transform parent)
    {
        var o = world.CreateObject("SkullDeadFX", parent);
        var skull = o.AddComponent<SkullEffect>();
        var smoke = Burst(world, o.Transform, "Smoke", new Color(0.35f, 0.2f, 0.45f, 0.8f), new Color(0.15f, 0.1f, 0.2f, 0.8f), 30, 1.2f, 0.3f,
            gravity: 0.8f, shape: ParticleShape.Sphere);
        smoke.Owner.SetActive(true);
        smoke.StartLifetime = new FloatRange(0.6f, 1.1f);
        smoke.EndSizeFactor = 2.2f;
        skull._smoke = smoke;
        var s = world.CreateObject("Skull", o.Transform).AddComponent<SpriteRenderer>();
        s.Texture = SpellArt.SkullTexture;
        s.Size = new Vector2(0.6f, 0.6f);
        skull._skull = s;
        o.SetActive(false);
        return skull;
    }

    private static Fireball Fireball(World world, Transform parent)
    {
        var o = world.CreateObject("Fireball", parent);
        o.Layer = Layers.Default;
        var ball = o.AddComponent<Fireball>();
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.35f);
        box.IsTrigger = true;

        var core = world.CreateObject("Core", o.Transform).AddComponent<SpriteRenderer>();
        core.Texture = SpellArt.GlowTexture;
        core.Color = new Color(1f, 0.8f, 0.4f);
        core.Size = new Vector2(0.3f, 0.3f);

        var fire = o.AddComponent<ParticleSystem>();
        fire.PlayOnAwake = false;
        fire.Looping = true;
        fire.Duration = 1f;
        fire.EmissionRate = 120f;
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.07f;
        fire.StartSpeed = new FloatRange(0.05f, 0.3f);
        fire.StartLifetime = new FloatRange(0.15f, 0.35f);
        fire.StartSize = new FloatRange(0.07f, 0.16f);
        fire.StartColorMin = new Color(1f, 0.75f, 0.2f);
        fire.StartColorMax = new Color(1f, 0.3f, 0.05f);
        fire.EndSizeFactor = 0.2f;
        fire.Gravity = new Vector3(0f, 1.2f, 0f);
        fire.Additive = true;
        ball._effect = fire;
        o.SetActive(false);
        return ball;
    }

    private static Tornado Tornado(World world, Transform parent)
    {
        var o = world.CreateObject("Tornado", parent);
        var tornado = o.AddComponent<Tornado>();
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 2f, 0.7f);
        box.Center = new Vector3(0f, 1f, 0f);
        box.IsTrigger = true;

        var center = world.CreateObject("Center", o.Transform).Transform;
        center.LocalPosition = new Vector3(0f, 0.1f, 0f);
        tornado._center = center;

        // The funnel's own swirl: particles live in the spinning frame, so they circle while they rise.
        var swirl = world.CreateObject("Swirl", o.Transform);
        swirl.AddComponent<SwirlSpinner>()._degreesPerSecond = 540f;
        var fx = swirl.AddComponent<ParticleSystem>();
        fx.PlayOnAwake = false;
        fx.Duration = 3.2f;
        fx.EmissionRate = 160f;
        fx.Shape = ParticleShape.Cone;
        fx.ConeAngle = 22f;
        fx.ShapeRadius = 0.08f;
        fx.StartSpeed = new FloatRange(1.4f, 2.2f);
        fx.StartLifetime = new FloatRange(0.8f, 1.1f);
        fx.StartSize = new FloatRange(0.06f, 0.14f);
        fx.StartColorMin = new Color(0.86f, 0.9f, 0.92f, 0.85f);
        fx.StartColorMax = new Color(0.6f, 0.66f, 0.72f, 0.8f);
        fx.EndSizeFactor = 3.6f;
        fx.EndAlpha = 0.35f;
        fx.WorldSpace = false;
        swirl.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        tornado._tornadoFX = fx;
        o.SetActive(false);
        return tornado;
    }

    private static MagicBeamHandler Beam(World world, Transform spawn)
    {
        var o = world.CreateObject("MagicBeam", spawn);
        var beam = o.AddComponent<MagicBeamHandler>();
        beam._startPoint = spawn;
        var line = o.AddComponent<LineRenderer>();
        line.Width = 0.35f;
        line.Color = new Color(0.75f, 0.9f, 1f);
        line.Material = new Material(ShaderKind.Particle, "LightningBeam") { Transparent = true, MainTexture = SpellArt.LightningTexture };
        beam.line = line;
        beam.beamStart = Sparks(world, o.Transform, "BeamStart", 0.035f).Owner;
        beam.beamEnd = Sparks(world, o.Transform, "BeamEnd", 0.16f).Owner;
        o.SetActive(false);
        return beam;
    }

    private static ParticleSystem Sparks(World world, Transform parent, string name, float size)
    {
        var ps = NewSystem(world, parent, name, hidden: false);
        ps.PlayOnAwake = true;
        ps.Looping = true;
        ps.Duration = 0.5f;
        ps.EmissionRate = 70f;
        ps.ConeAngle = 70f;
        ps.StartSpeed = new FloatRange(0.5f, 2.5f);
        ps.StartLifetime = new FloatRange(0.1f, 0.3f);
        ps.StartSize = new FloatRange(size * 0.5f, size * 1.5f);
        ps.StartColorMin = new Color(0.9f, 0.95f, 1f);
        ps.StartColorMax = new Color(0.5f, 0.7f, 1f);
        ps.Additive = true;
        return ps;
    }

    private static (Transform holder, ParticleSystem fx) Ice(World world, Transform parent)
    {
        var holder = world.CreateObject("IceSpikesHolder", parent).Transform;
        holder.LocalPosition = new Vector3(0f, 0f, 2.5f);
        var fx = NewSystem(world, holder, "IceSpikes");
        fx.EmissionRate = 0f;
        fx.Duration = 2.4f;
        fx.Bursts = [new ParticleBurst(0f, 40), new ParticleBurst(0.3f, 40), new ParticleBurst(0.6f, 40)];
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 1.2f;
        fx.StartSpeed = new FloatRange(0.5f, 2f);
        fx.StartLifetime = new FloatRange(0.6f, 1.2f);
        fx.StartSize = new FloatRange(0.05f, 0.12f);
        fx.StartColorMin = new Color(0.8f, 0.95f, 1f);
        fx.StartColorMax = new Color(0.5f, 0.85f, 1f);
        fx.Gravity = new Vector3(0f, -1f, 0f);
        fx.Additive = true;

        var shards = fx.Owner.AddComponent<IceSpikes>();
        var mesh = Primitives.Frustum(0.22f, 0.0f, 1.4f, 6);
        var material = new Material(ShaderKind.Lit, "Ice") { Color = new Color(0.62f, 0.86f, 1f, 0.9f), Transparent = true };
        material.SetColor(Material.EmissionProperty, new Color(0.15f, 0.3f, 0.45f));
        var spikes = new List<Transform>();
        var sizes = new List<Vector3>();
        var rng = new Random(7);
        // A fan of shards from the player toward the enemy, taller the farther they stand.
        for (int row = 0; row < 5; row++)
        {
            for (int k = -1; k <= 1; k++)
            {
                var s = world.CreateObject("Spike", fx.Transform);
                s.AddComponent<MeshFilter>().Mesh = mesh;
                s.AddComponent<MeshRenderer>().Material = material;
                float z = -1.6f + row * 0.9f;
                s.Transform.LocalPosition = new Vector3(k * (0.35f + row * 0.12f) + (float)(rng.NextDouble() - 0.5) * 0.15f, 0f, z);
                s.Transform.LocalRotation = MathUtil.Euler((float)(rng.NextDouble() - 0.5) * 30f + 10f, (float)rng.NextDouble() * 60f, k * 12f);
                float grow = 0.7f + row * 0.18f;
                s.Transform.LocalScale = new Vector3(grow, 0.001f, grow);
                spikes.Add(s.Transform);
                sizes.Add(new Vector3(grow));
            }
        }
        shards._spikes = [.. spikes];
        shards._sizes = [.. sizes];
        return (holder, fx);
    }
}

/// <summary>Turns its object about its local forward at a steady rate (visual swirl).</summary>
public sealed class SwirlSpinner : Behaviour
{
    internal float _degreesPerSecond = 360f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _degreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}
