/*
 * Builds the object tree for the spell and feedback effects in code and wires it into one
 * FXHandler. Build is the entry point: it makes the hub, calls a private builder per effect and
 * stores the results in the hub's internal fields, leaving the showing to those components.
 * NewSystem and Burst make basic particle systems, Flare and GroundRing make growing sprites and
 * floor rings, and NewBurst makes the holder that groups them. The larger builders start from
 * these and then overwrite the settings that differ, so a changed default reaches many effects.
 * SwirlSpinner adds the per-frame turning used inside the tornado.
 */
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
    /// <summary>
    /// With a spawnParent, the spawn point, the wind and the ice holder hang under it and move with
    /// it; with null they fall back to the hub. The beam hangs under the spawn point, so it follows
    /// along too. spawnOffset is in the local space of whichever parent was chosen.
    /// </summary>
    public static FXHandler Build(World world, Transform? spawnParent = null, Vector3? spawnOffset = null)
    {
        var root = world.CreateObject("FXHandler");
        var fx = root.AddComponent<FXHandler>();
        var t = root.Transform;

        var spawn = world.CreateObject("FireballSpawnPoint", spawnParent ?? t).Transform;
        spawn.LocalPosition = spawnOffset ?? new Vector3(0.2f, 1.35f, 0.7f);
        fx._fireballSpawnPoint = spawn;

        // Three separate systems with equal settings, so each can hold its own live particles. A
        // tweak to one has to be repeated in the other two to keep them alike; the coin blasts
        // below follow the same pattern.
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
        // Takes the spawn point rather than the hub, so this call has to stay after the point has
        // been created.
        fx._magicBeamHandler = Beam(world, spawn);
        fx._lightningBolts = Bolts(world, t);
        (fx._iceSpikesHolder, fx._iceSpikes) = Ice(world, spawnParent ?? t);
        fx._fireballBurst = FireballBurst(world, t);
        fx._iceBurst = IceBurst(world, t);
        fx._screenFlash = ScreenFlash.Build(world);
        return fx;
    }

    /// <summary>
    /// Turns off play-on-awake, so a system waits for an explicit start unless the caller turns it
    /// back on. By default the object is also inactive and must be activated before it shows. Pass
    /// hidden: false for a child whose parent is already switched on and off as a whole.
    /// </summary>
    private static ParticleSystem NewSystem(World world, Transform parent, string name, bool hidden = true)
    {
        var o = world.CreateObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        if (hidden) o.SetActive(false);
        return ps;
    }

    /// <summary>
    /// A one-shot puff: no steady emission, just count particles released at time 0. speed and size
    /// are scales for a random range, so speed 4 gives 1.6 to 4 and size 0.1 gives 0.06 to 0.14.
    /// Lifetime, drag, duration and end size are fixed here; callers that need others set them on
    /// the returned system.
    /// </summary>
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
        // Acts along Y: negative values pull the particles down, as for coins and sparks, and
        // positive ones make them rise, as for fire and smoke.
        ps.Gravity = new Vector3(0f, gravity, 0f);
        ps.Shape = shape;
        ps.ConeAngle = 55f;
        ps.Drag = 1.5f;
        ps.Additive = additive;
        return ps;
    }

    /// <summary>
    /// Keeps the burst but reverses its look over time: an end factor of 1.8 makes particles swell
    /// where the default 0.3 shrinks them, and drag 4 instead of 1.5 brakes them early, so the fire
    /// billows near the hit point.
    /// </summary>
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
        // Pitching by -90 degrees turns local +Z, the axis of the cone, straight up, so the
        // confetti is thrown upward and then falls under the negative gravity.
        ps.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        ps.EmissionRate = 0f;
        ps.Duration = 2.5f;
        // With the emission rate at zero these two waves are the whole supply: 120 pieces at once
        // and 80 more a quarter second later, 200 in total.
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

    /// <summary>
    /// Also the base for Aura, so a change here reaches the aura as well, apart from the rate,
    /// radius and colours it overrides. At 60 particles a second living 0.3 s on average, about 18
    /// are alive at a time.
    /// </summary>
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
        // PointerGlow has already named the object PointerFX, so it is renamed to keep the two
        // apart. The overrides below halve the rate and widen the source from 0.01 to 0.4, turning
        // a tight point into a loose cloud.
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
        // Placed 6 units ahead and turned half a circle about Y, so the cone blows back toward the
        // parent. At 9 to 14 units a second for 0.4 to 0.6 s a streak covers 3.6 to 8.4 units, so
        // only the quicker, longer-lived ones get past the parent.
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
        // Particles stay in the parent's frame, so the streaks keep their speed relative to the
        // runner instead of being left behind in the world.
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
        // Burst hands back an inactive object. It is activated here so that switching the
        // SkullDeadFX root alone shows or hides both the smoke and the skull sprite.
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
        // Kinematic and without gravity, the body goes only where code moves it, and the trigger
        // box below reports overlaps without pushing what it touches. The tornado is set up the
        // same way.
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.35f);
        box.IsTrigger = true;

        var halo = world.CreateObject("Halo", o.Transform).AddComponent<SpriteRenderer>();
        halo.Texture = SpellArt.GlowTexture;
        halo.Color = new Color(1f, 0.45f, 0.1f, 0.55f);
        halo.Size = new Vector2(0.95f, 0.95f);
        var core = world.CreateObject("Core", o.Transform).AddComponent<SpriteRenderer>();
        core.Texture = SpellArt.GlowTexture;
        core.Color = new Color(1f, 0.93f, 0.7f);
        core.Size = new Vector2(0.42f, 0.42f);
        // Core and halo share one position, so this offset gives them distinct depths and their
        // order does not hang on a tie.
        core.DepthOffset = 0.05f;
        ball._core = core;

        // Added to the ball's own object rather than made through NewSystem, which would create a
        // child. The play-on-awake switch therefore has to be cleared by hand.
        var fire = o.AddComponent<ParticleSystem>();
        fire.PlayOnAwake = false;
        fire.Looping = true;
        fire.Duration = 1f;
        fire.EmissionRate = 120f;
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.1f;
        fire.StartSpeed = new FloatRange(0.05f, 0.3f);
        fire.StartLifetime = new FloatRange(0.15f, 0.35f);
        fire.StartSize = new FloatRange(0.12f, 0.24f);
        fire.StartColorMin = new Color(1f, 0.75f, 0.2f);
        fire.StartColorMax = new Color(1f, 0.3f, 0.05f);
        fire.EndSizeFactor = 0.2f;
        fire.Gravity = new Vector3(0f, 1.2f, 0f);
        fire.Additive = true;
        ball._effect = fire;

        // Shed flames that stay where they were left and burn down, and a dark smoke behind them.
        var flames = NewSystem(world, o.Transform, "TrailFlames", hidden: false);
        flames.Looping = true;
        flames.Duration = 1f;
        flames.EmissionRate = 100f;
        flames.Shape = ParticleShape.Sphere;
        flames.ShapeRadius = 0.14f;
        flames.StartSpeed = new FloatRange(0.2f, 0.55f);
        flames.StartLifetime = new FloatRange(0.4f, 0.7f);
        flames.StartSize = new FloatRange(0.2f, 0.34f);
        flames.StartColorMin = new Color(1f, 0.55f, 0.12f, 0.9f);
        flames.StartColorMax = new Color(0.95f, 0.22f, 0.04f, 0.8f);
        flames.EndSizeFactor = 0.15f;
        flames.Gravity = new Vector3(0f, 0.9f, 0f);
        flames.Additive = true;
        var smoke = NewSystem(world, o.Transform, "TrailSmoke", hidden: false);
        smoke.Looping = true;
        smoke.Duration = 1f;
        smoke.EmissionRate = 18f;
        smoke.Shape = ParticleShape.Sphere;
        smoke.ShapeRadius = 0.12f;
        smoke.StartSpeed = new FloatRange(0.1f, 0.35f);
        smoke.StartLifetime = new FloatRange(1f, 1.5f);
        smoke.StartSize = new FloatRange(0.2f, 0.32f);
        smoke.StartColorMin = new Color(0.42f, 0.37f, 0.34f, 0.45f);
        smoke.StartColorMax = new Color(0.26f, 0.22f, 0.21f, 0.35f);
        smoke.EndSizeFactor = 2.4f;
        smoke.Gravity = new Vector3(0f, 0.6f, 0f);
        smoke.Drag = 1f;
        ball._trail = [flames, smoke];
        o.SetActive(false);
        return ball;
    }

    /// <summary>
    /// Splits the tornado into a root, which carries the body, trigger and centre point, and a
    /// Visuals child with the funnel, dust and debris. The closing burst hangs directly under the
    /// root, outside Visuals, so moving the visuals does not move it.
    /// </summary>
    private static Tornado Tornado(World world, Transform parent)
    {
        var o = world.CreateObject("Tornado", parent);
        var tornado = o.AddComponent<Tornado>();
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 2f, 0.7f);
        // Half the box height, so the trigger stands on the root's origin and spans 0 to 2 in Y.
        box.Center = new Vector3(0f, 1f, 0f);
        box.IsTrigger = true;

        var center = world.CreateObject("Center", o.Transform).Transform;
        center.LocalPosition = new Vector3(0f, 0.1f, 0f);
        tornado._center = center;

        // Everything seen hangs under one object that the tornado keeps on the ground.
        var visuals = world.CreateObject("Visuals", o.Transform).Transform;
        tornado._visuals = visuals;
        var funnelRoot = world.CreateObject("Funnel", visuals).Transform;
        var funnel = funnelRoot.Owner.AddComponent<TornadoFunnel>();
        funnel._body = funnelRoot;
        var mesh = TornadoFunnel.BuildMesh(0.2f, 1.35f, 3.1f, 18, 7);
        var innerMesh = TornadoFunnel.BuildMesh(0.12f, 0.9f, 2.9f, 14, 6);
        FunnelLayer(world, funnelRoot, "Outer", mesh, new Color(0.9f, 0.91f, 0.93f), 0.85f, 1.1f, -0.55f);
        // Only the inner renderer is handed to the funnel component. Its texture scrolls faster
        // than the outer one, 1.8 against 1.1 across and -0.9 against -0.55 along, so the two
        // layers slide over each other.
        funnel._inner = FunnelLayer(world, funnelRoot, "Inner", innerMesh, new Color(0.5f, 0.54f, 0.6f), 0.9f, 1.8f, -0.9f);

        // Dust whirled up round its foot, in the spinning frame so it circles.
        var swirl = world.CreateObject("Dust", visuals);
        swirl.AddComponent<SwirlSpinner>()._degreesPerSecond = 420f;
        // Tilts local +Z upward. That both aims the cone up and makes SwirlSpinner, which turns
        // about local Z, spin the dust about the vertical: 420 degrees a second is about 1.17
        // turns.
        swirl.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var fx = swirl.AddComponent<ParticleSystem>();
        fx.PlayOnAwake = false;
        fx.Duration = 4.6f;
        fx.EmissionRate = 55f;
        fx.Shape = ParticleShape.Cone;
        fx.ConeAngle = 62f;
        fx.ShapeRadius = 0.3f;
        fx.StartSpeed = new FloatRange(0.7f, 1.3f);
        fx.StartLifetime = new FloatRange(0.6f, 0.95f);
        fx.StartSize = new FloatRange(0.16f, 0.3f);
        fx.StartColorMin = new Color(0.8f, 0.74f, 0.64f, 0.7f);
        fx.StartColorMax = new Color(0.62f, 0.56f, 0.5f, 0.6f);
        fx.EndSizeFactor = 1.8f;
        fx.EndAlpha = 0f;
        fx.Drag = 1.2f;
        // Needed for the circling: in local space live particles are carried round by the spinning
        // object, whereas in world space they would fly off in straight lines. The debris below
        // depends on the same setting.
        fx.WorldSpace = false;
        tornado._tornadoFX = fx;
        // The tornado and the funnel hold the same particle system, so a change to its duration or
        // playback is seen by both.
        funnel._lifetimeOf = fx;

        // Bits of leaf and grit flung round the funnel on the way up.
        var bits = world.CreateObject("Debris", visuals);
        bits.AddComponent<SwirlSpinner>()._degreesPerSecond = 300f;
        bits.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var grit = bits.AddComponent<ParticleSystem>();
        // No field keeps a reference to this system, so unlike the dust it has to start by itself
        // when the tornado is activated.
        grit.PlayOnAwake = true;
        grit.Looping = true;
        grit.Duration = 1f;
        grit.EmissionRate = 26f;
        grit.Shape = ParticleShape.Cone;
        grit.ConeAngle = 18f;
        grit.ShapeRadius = 0.45f;
        grit.StartSpeed = new FloatRange(1.6f, 2.6f);
        grit.StartLifetime = new FloatRange(0.8f, 1.2f);
        grit.StartSize = new FloatRange(0.05f, 0.09f);
        grit.StartColorMin = new Color(0.35f, 0.3f, 0.22f);
        grit.StartColorMax = new Color(0.5f, 0.56f, 0.3f);
        grit.EndAlpha = 0.6f;
        grit.WorldSpace = false;

        o.AddComponent<TornadoVortex>()._base = visuals;
        tornado._burst = TornadoBurst(world, o.Transform);
        o.SetActive(false);
        return tornado;
    }

    /// <summary>
    /// Makes a material for each layer because opacity and scroll speed are material properties; a
    /// shared one would force both layers to the same values. It is double-sided so that the inside
    /// of the far wall shows through the transparent near one.
    /// </summary>
    private static MeshRenderer FunnelLayer(World world, Transform parent, string name, Mesh mesh, Color color, float opacity, float swirl, float rise)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var m = new Material(ShaderKind.Unlit, "Tornado" + name) { Transparent = true, DoubleSided = true, Color = color, MainTexture = SpellArt.FunnelTexture };
        m.SetFloat(Material.OpacityProperty, opacity);
        m.SetFloat(Material.ScrollXProperty, swirl);
        m.SetFloat(Material.ScrollYProperty, rise);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Material = m;
        return renderer;
    }

    /// <summary>
    /// The sprite gets only its texture and depth offset here; tint, sizes and timing go to the
    /// SpellFlare that drives it. The fireball's Shockwave, for example, runs from size 0.3 to 4.2
    /// in 0.55 s.
    /// </summary>
    private static SpellFlare Flare(World world, Transform parent, string name, Texture texture, Color color, float from, float to, float seconds,
        bool realTime = false, Ease ease = Ease.OutCubic)
    {
        var o = world.CreateObject(name, parent);
        var flare = o.AddComponent<SpellFlare>();
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.DepthOffset = 0.3f;
        flare._sprite = sprite;
        flare._color = color;
        flare._fromSize = from;
        flare._toSize = to;
        flare._seconds = seconds;
        flare._realTime = realTime;
        flare._ease = ease;
        o.SetActive(false);
        return flare;
    }

    /// <summary>
    /// One plane, built on first use and shared by the ground rings, so a ring must be sized
    /// through its flare and never by editing this mesh.
    /// </summary>
    private static readonly Lazy<Mesh> RingQuad = new(() => Primitives.Plane(1f, 1f));

    /// <summary>
    /// The floor counterpart of Flare, with a flat mesh in place of a sprite. The tint goes into a
    /// material owned by the ring and the flare's colour stays white, whereas Flare passes the tint
    /// to the component. A null texture means the ring texture; real time and easing are left at
    /// the SpellFlare defaults.
    /// </summary>
    private static SpellFlare GroundRing(World world, Transform parent, string name, Color color, float from, float to, float seconds, Texture? texture = null)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<MeshFilter>().Mesh = RingQuad.Value;
        var m = new Material(ShaderKind.Unlit, name) { Transparent = true, DoubleSided = true, Color = color, MainTexture = texture ?? SpellArt.RingTexture };
        var flare = o.AddComponent<SpellFlare>();
        flare._ring = o.AddComponent<MeshRenderer>();
        flare._ring.Material = m;
        flare._color = Color.White;
        flare._fromSize = from;
        flare._toSize = to;
        flare._seconds = seconds;
        flare._onGround = true;
        o.SetActive(false);
        return flare;
    }

    /// <summary>
    /// The holder stays active, since its flares and particle systems are each created hidden. The
    /// caller has to fill both _flares and _particles before handing the burst on.
    /// </summary>
    private static SpellBurst NewBurst(World world, Transform parent, string name)
    {
        var o = world.CreateObject(name, parent);
        return o.AddComponent<SpellBurst>();
    }

    private static SpellBurst FireballBurst(World world, Transform parent)
    {
        var burst = NewBurst(world, parent, "FireballBurst");
        var t = burst.Transform;
        // The pieces end one after another: glint at 0.22 s, flash at 0.3 s, shockwave at 0.55 s
        // and ground ring at 0.6 s, leaving sparks and smoke to fade last.
        burst._flares =
        [
            Flare(world, t, "Flash", SpellArt.GlowTexture, new Color(1f, 0.92f, 0.7f, 1f), 0.4f, 3.2f, 0.3f, realTime: true),
            Flare(world, t, "Glint", SpellArt.StarTexture, new Color(1f, 1f, 0.9f, 1f), 0.6f, 2.2f, 0.22f, realTime: true),
            Flare(world, t, "Shockwave", SpellArt.RingTexture, new Color(1f, 0.72f, 0.38f, 0.95f), 0.3f, 4.2f, 0.55f),
            GroundRing(world, t, "GroundShock", new Color(1f, 0.6f, 0.3f, 0.8f), 0.4f, 4.5f, 0.6f),
        ];
        var sparks = Burst(world, t, "Sparks", new Color(1f, 0.95f, 0.6f), new Color(1f, 0.55f, 0.1f), 48, 7f, 0.07f, gravity: -7f,
            shape: ParticleShape.Sphere, additive: true);
        sparks.StartLifetime = new FloatRange(0.45f, 0.95f);
        sparks.Drag = 0.8f;
        sparks.EndSizeFactor = 0.4f;
        var smoke = Burst(world, t, "Smoke", new Color(0.32f, 0.27f, 0.25f, 0.7f), new Color(0.16f, 0.13f, 0.13f, 0.6f), 14, 1.6f, 0.5f,
            gravity: 0.7f, shape: ParticleShape.Sphere);
        smoke.StartLifetime = new FloatRange(0.9f, 1.5f);
        smoke.EndSizeFactor = 2.6f;
        smoke.Drag = 2.2f;
        // Smoke lives up to 1.5 s, well beyond the 0.6 s duration Burst sets, so the run is
        // stretched to cover it. No extra smoke appears, because everything is released at time 0.
        // The mist and the tornado's dust are extended for the same reason.
        smoke.Duration = 1.6f;
        burst._particles = [smoke, sparks];
        return burst;
    }

    /// <summary>
    /// Built like the fireball's burst but without the upright shockwave. The mist has slightly
    /// negative gravity, so it settles toward the floor where the fireball's smoke rises.
    /// </summary>
    private static SpellBurst IceBurst(World world, Transform parent)
    {
        var burst = NewBurst(world, parent, "IceBurst");
        var t = burst.Transform;
        burst._flares =
        [
            Flare(world, t, "Flash", SpellArt.GlowTexture, new Color(0.85f, 0.95f, 1f, 1f), 0.4f, 2.8f, 0.26f, realTime: true),
            Flare(world, t, "Glint", SpellArt.StarTexture, new Color(0.9f, 1f, 1f, 1f), 0.5f, 2f, 0.2f, realTime: true),
            GroundRing(world, t, "Frost", new Color(0.7f, 0.9f, 1f, 0.9f), 0.5f, 4f, 0.7f),
        ];
        var shards = Burst(world, t, "Shards", new Color(0.92f, 0.98f, 1f), new Color(0.55f, 0.82f, 1f), 44, 5.5f, 0.09f, gravity: -8f,
            shape: ParticleShape.Sphere, additive: true);
        shards.StartLifetime = new FloatRange(0.5f, 1f);
        shards.Drag = 0.6f;
        shards.EndSizeFactor = 0.5f;
        var mist = Burst(world, t, "Mist", new Color(0.9f, 0.96f, 1f, 0.55f), new Color(0.75f, 0.88f, 1f, 0.45f), 12, 1.3f, 0.55f,
            gravity: -0.2f, shape: ParticleShape.Sphere);
        mist.StartLifetime = new FloatRange(0.9f, 1.4f);
        mist.EndSizeFactor = 2.4f;
        mist.Drag = 2f;
        mist.Duration = 1.4f;
        burst._particles = [mist, shards];
        return burst;
    }

    /// <summary>
    /// Has no flash or glint, just a gust, a dust ring and dust. Its parent is the tornado's root
    /// rather than the hub, so it can be seen only while the tornado object is active.
    /// </summary>
    private static SpellBurst TornadoBurst(World world, Transform parent)
    {
        var burst = NewBurst(world, parent, "TornadoBurst");
        var t = burst.Transform;
        burst._flares =
        [
            Flare(world, t, "Gust", SpellArt.RingTexture, new Color(0.92f, 0.94f, 0.96f, 0.8f), 0.4f, 3.4f, 0.5f),
            GroundRing(world, t, "DustRing", new Color(0.85f, 0.78f, 0.66f, 0.85f), 0.6f, 4.2f, 0.7f),
        ];
        var dust = Burst(world, t, "Dust", new Color(0.82f, 0.76f, 0.66f, 0.7f), new Color(0.6f, 0.55f, 0.5f, 0.6f), 16, 2.2f, 0.45f,
            gravity: 0.3f, shape: ParticleShape.Sphere);
        dust.StartLifetime = new FloatRange(0.8f, 1.3f);
        dust.EndSizeFactor = 2.4f;
        dust.Drag = 2.4f;
        dust.Duration = 1.3f;
        burst._particles = [dust];
        return burst;
    }

    private static LightningBolts Bolts(World world, Transform parent)
    {
        var o = world.CreateObject("LightningBolts", parent);
        var bolts = o.AddComponent<LightningBolts>();
        // One material serves the cores and another the glows, so an edit to either changes every
        // line using it. Differences between single lines belong on the LineRenderer, as the
        // colours below do.
        var core = new Material(ShaderKind.Particle, "BoltCore") { Transparent = true, MainTexture = SpellArt.BandTexture };
        var glow = new Material(ShaderKind.Particle, "BoltGlow") { Transparent = true, MainTexture = SpellArt.BandTexture };
        // Parallel arrays: index i in both belongs to the same segment, and both must have
        // LightningBolts.Segments entries.
        var cores = new LineRenderer[LightningBolts.Segments];
        var glows = new LineRenderer[LightningBolts.Segments];
        for (int i = 0; i < cores.Length; i++)
        {
            // Glow first: lines draw in the order they were made, so every core lies on top of the glows.
            var g = world.CreateObject("Glow", o.Transform).AddComponent<LineRenderer>();
            g.Material = glow;
            g.Color = new Color(0.52f, 0.7f, 1f, 0.8f);
            // The LightningBolts object itself stays active, so each line is hidden by disabling
            // its renderer.
            g.Enabled = false;
            glows[i] = g;
        }
        // Kept apart from the loop above on purpose: creating glow and core in pairs would put
        // glow 1 on top of core 0.
        for (int i = 0; i < cores.Length; i++)
        {
            var c = world.CreateObject("Core", o.Transform).AddComponent<LineRenderer>();
            c.Material = core;
            c.Color = new Color(0.96f, 0.98f, 1f);
            c.Enabled = false;
            cores[i] = c;
        }
        bolts._cores = cores;
        bolts._glows = glows;

        var impact = NewBurst(world, o.Transform, "Impact");
        var it = impact.Transform;
        // Three of these are over within 0.45 s. The last is a scorch mark: a dark tint on the
        // soft glow texture instead of the ring, hardly growing, from 1.1 to 1.4, and staying for
        // 1.8 s.
        impact._flares =
        [
            Flare(world, it, "Flash", SpellArt.GlowTexture, new Color(0.75f, 0.85f, 1f, 1f), 0.5f, 2.4f, 0.2f, realTime: true),
            Flare(world, it, "Glint", SpellArt.StarTexture, new Color(0.95f, 0.97f, 1f, 1f), 0.6f, 1.6f, 0.16f, realTime: true),
            GroundRing(world, it, "Shock", new Color(0.6f, 0.75f, 1f, 0.8f), 0.3f, 2.6f, 0.45f),
            GroundRing(world, it, "Scorch", new Color(0.08f, 0.07f, 0.1f, 0.7f), 1.1f, 1.4f, 1.8f, SpellArt.GlowTexture),
        ];
        var sparks = Burst(world, it, "Sparks", new Color(0.95f, 0.97f, 1f), new Color(0.5f, 0.7f, 1f), 26, 5f, 0.06f, gravity: -6f,
            shape: ParticleShape.Sphere, additive: true);
        sparks.StartLifetime = new FloatRange(0.25f, 0.6f);
        impact._particles = [sparks];
        bolts._impact = impact;
        return bolts;
    }

    private static MagicBeamHandler Beam(World world, Transform spawn)
    {
        var o = world.CreateObject("MagicBeam", spawn);
        var beam = o.AddComponent<MagicBeamHandler>();
        beam._startPoint = spawn;
        beam._skyHeight = 9f;
        // A soft column of light the bolts strike down: the channel stays lit while the lightning lasts.
        var line = o.AddComponent<LineRenderer>();
        line.Width = 1.1f;
        line.Color = new Color(0.6f, 0.74f, 1f, 0.28f);
        line.Material = new Material(ShaderKind.Particle, "LightningBeam") { Transparent = true, MainTexture = SpellArt.BandTexture };
        beam.line = line;
        // The beam keeps the objects, not the particle systems. These end sparks are active and
        // play on awake, so activating the beam's root is enough to start them.
        beam.beamStart = Sparks(world, o.Transform, "BeamStart", 0.035f).Owner;
        beam.beamEnd = Sparks(world, o.Transform, "BeamEnd", 0.16f).Owner;
        o.SetActive(false);
        return beam;
    }

    /// <summary>
    /// Undoes NewSystem's play-on-awake setting, because these systems are started by their
    /// parent's activation. size is scaled by 0.5 to 1.5, so 0.16 gives sparks of 0.08 to 0.24.
    /// </summary>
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

    /// <summary>
    /// Returns the holder and the particle system separately: the holder stays active and can be
    /// placed, while the system's object starts hidden. The spikes are children of that object, so
    /// they appear and vanish with the particles.
    /// </summary>
    private static (Transform holder, ParticleSystem fx) Ice(World world, Transform parent)
    {
        var holder = world.CreateObject("IceSpikesHolder", parent).Transform;
        holder.LocalPosition = new Vector3(0f, 0f, 2.5f);
        var fx = NewSystem(world, holder, "IceSpikes");
        fx.EmissionRate = 0f;
        fx.Duration = 2.4f;
        // Three waves of 40 at 0, 0.3 and 0.6 s, 120 crystals in total, as steady emission is off.
        fx.Bursts = [new ParticleBurst(0f, 40), new ParticleBurst(0.3f, 40), new ParticleBurst(0.6f, 40)];
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.7f;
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
        material.SetColor(Material.EmissionProperty, new Color(0.2f, 0.38f, 0.55f));
        var spikes = new List<Transform>();
        var sizes = new List<Vector3>();
        // The fixed seed gives the row the same tilts at each build. Each spike draws pitch first
        // and yaw second, so adding or reordering draws changes the spikes that follow.
        var rng = new Random(7);
        // The row (the first ones), laid out here as a fan toward the enemy; aimed, it runs from the player to it.
        const int row = 8, crown = 7;
        for (int i = 0; i < row; i++)
        {
            var s = world.CreateObject("Spike", fx.Transform);
            s.AddComponent<MeshFilter>().Mesh = mesh;
            s.AddComponent<MeshRenderer>().Material = material;
            // Runs from 0 at the first spike to 1 at the last, which needs a row of at least two.
            // Spike 0 lands at x 0.3, z -2.2 with scale 0.65; spike 7 at x -0.6, z 1.2 with scale
            // 1.1. Even and odd spikes take opposite sides.
            float f = i / (float)(row - 1);
            s.Transform.LocalPosition = new Vector3((i % 2 == 0 ? 1f : -1f) * (0.3f + f * 0.3f), 0f, -2.2f + f * 3.4f);
            // Pitch falls between -5 and 25 degrees, so most of the range leans one way, and yaw
            // between 0 and 60.
            s.Transform.LocalRotation = MathUtil.Euler((float)(rng.NextDouble() - 0.5) * 30f + 10f, (float)rng.NextDouble() * 60f, 0f);
            float grow = 0.65f + f * 0.45f;
            // Starts almost flat, with the full height kept in the sizes list for the spike to
            // grow to.
            s.Transform.LocalScale = new Vector3(grow, 0.001f, grow);
            spikes.Add(s.Transform);
            sizes.Add(new Vector3(grow));
        }
        for (int j = 0; j < crown; j++)
        {
            var s = world.CreateObject("CrownSpike", fx.Transform);
            s.AddComponent<MeshFilter>().Mesh = mesh;
            s.AddComponent<MeshRenderer>().Material = material;
            // Spreads the seven crown spikes evenly, about 51.4 degrees apart, on a circle of
            // radius 0.4 centred at z 1.6, just past the end of the row.
            float a = MathF.Tau * j / crown;
            s.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.4f, 0f, 1.6f + MathF.Sin(a) * 0.4f);
            // Cycles through 1.35, 1.5 and 1.65, so neighbouring spikes differ in size without
            // using the random generator.
            float grow = 1.35f + 0.15f * (j % 3);
            s.Transform.LocalScale = new Vector3(grow, 0.001f, grow);
            spikes.Add(s.Transform);
            // The grown crown spike is taller than it is wide: a grow of 1.5 becomes 1.35 across
            // and 1.725 high.
            sizes.Add(new Vector3(grow * 0.9f, grow * 1.15f, grow * 0.9f));
        }
        // Both arrays share one index, and the order matters: the row fills 0 to 7 and the crown 8
        // to 14, with _rowCount marking the border. New row spikes must be added before the crown
        // ones.
        shards._spikes = [.. spikes];
        shards._sizes = [.. sizes];
        shards._rowCount = row;
        return (holder, fx);
    }
}

/// <summary>Turns its object about its local forward at a steady rate (visual swirl).</summary>
public sealed class SwirlSpinner : Behaviour
{
    /// <summary>
    /// One full turn per second unless overwritten, as the tornado's dust and debris do.
    /// </summary>
    internal float _degreesPerSecond = 360f;

    /// <summary>
    /// Multiplying on the right applies the step in the object's own frame, so a tilted object
    /// spins about its tilted axis. Scaling by the frame time keeps the rate independent of frame
    /// rate: 420 degrees a second is 7 degrees in a frame of 1/60 s.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _degreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}
