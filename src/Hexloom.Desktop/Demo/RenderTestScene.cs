/*
 * Builds one fixed view in a single pass, then leaves it to run on its own components: a spinner,
 * three particle systems and a scrolling beam. Build sets the sky, fog and lights first, then the
 * camera, the scenery, the props and the effects. Scattered scenery takes its positions from one
 * seeded generator, so the layout is the same on each run. The 2D layer works differently: Build
 * creates one draw list and two icon textures, and a handler on the world's FrameEnded event has
 * DrawUi refill that list every frame.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// Everything the renderer draws in one view: sky, fog, lit and emissive meshes, static scenery, a
/// transparent mesh, particles, a scrolling line, a billboard and UI text and fills.
/// </summary>
public static class RenderTestScene
{
    public static void Build(World world)
    {
        var settings = RenderSettings.Of(world);
        settings.SkyTop = Color.FromHex("#3B4C9B");
        settings.SkyMid = Color.FromHex("#C98BB9");
        settings.SkyBottom = Color.FromHex("#F6C9A0");
        settings.SkyMidPoint = 0.5f;
        settings.FogEnabled = true;
        settings.FogColor = Color.FromHex("#E9B9A8");
        // Fog is complete at 42, well before the far clip of 120. The last tree stands near z 54,
        // about 61 units from the camera at z -7.5, so the tree rows fade out instead of ending at
        // a visible edge.
        settings.FogStart = 10f;
        settings.FogEnd = 42f;
        settings.AmbientColor = Color.FromHex("#5A5F86");
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.5f, -0.9f, 0.45f));
        sun.AddComponent<DirectionalLight>().Color = Color.FromHex("#FFF1DC");

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Camera.MainTag;
        camObj.Transform.Position = new Vector3(0f, 3.6f, -7.5f);
        camObj.Transform.LookAt(new Vector3(0f, 1.4f, 4f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 120f;

        // Ground and path (static scenery, merged into a few draw calls).
        var grass = DemoArt.Lit("grass", Color.FromHex("#6FB36A"));
        var stone = DemoArt.Lit("stone", Color.FromHex("#B9B2C4"));
        var bark = DemoArt.Lit("bark", Color.FromHex("#7A5238"));
        var leaves = DemoArt.Lit("leaves", Color.FromHex("#3E8E5E"));
        var leavesLight = DemoArt.Lit("leaves light", Color.FromHex("#79C27A"));
        DemoArt.MeshObject(world, "Ground", Primitives.Plane(80f, 120f, 4), grass, new Vector3(0f, 0f, 40f), isStatic: true);
        var slab = Primitives.Box(new Vector3(1.6f, 0.12f, 1.1f));
        for (int i = 0; i < 30; i++)
        {
            // The sine sways the path by at most 0.6 to either side, while z runs from -2 to 37.15
            // in steps of 1.35. A slab is 1.1 deep, so about 0.25 of ground shows between
            // neighbours. The height of 0.06 is half the slab's thickness, which rests it on the
            // ground.
            var o = DemoArt.MeshObject(world, $"Slab {i}", slab, stone, new Vector3(MathF.Sin(i * 0.35f) * 0.6f, 0.06f, -2f + i * 1.35f), isStatic: true);
            // Turns each slab by up to 0.15 radians, about 8.6 degrees. It comes from the index
            // and not from the random generator, so changing it leaves the trees and rocks where
            // they are.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(i * 1.7f) * 0.15f);
        }
        var trunk = Primitives.Cylinder(0.16f, 1.2f, 6);
        var crown = Primitives.Frustum(1f, 0f, 2.2f, 7);
        // The seed fixes the whole sequence. Each tree takes three numbers (x, z, scale), then
        // each rock takes two (offset, scale), so adding, removing or reordering a draw moves
        // everything placed after it.
        var rnd = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Trees stand 3.2 to 9.2 from the centre line, alternating sides by parity. The slabs
            // reach about 1.4 from it at most (0.8 half width plus 0.6 sway), so no trunk lands on
            // the path.
            float x = side * (3.2f + (float)rnd.NextDouble() * 6f);
            float z = -1f + i * 1.4f + (float)rnd.NextDouble();
            float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
            var tree = world.CreateObject($"Tree {i}");
            tree.Transform.Position = new Vector3(x, 0f, z);
            // The scale of 0.8 to 1.5 sits on the parent, so the trunk and crown offsets below
            // grow with it and the parts stay joined at any size.
            tree.Transform.LocalScale = new Vector3(s);
            DemoArt.MeshObject(world, "Trunk", trunk, bark, new Vector3(0f, 0.6f, 0f), true, tree.Transform);
            // The crown spans 1.0 to 3.2 in the tree's own space and the trunk ends at 1.2, so
            // they overlap by 0.2 and leave no gap. Each third tree, starting with the first, gets
            // the lighter leaves.
            DemoArt.MeshObject(world, "Crown", crown, i % 3 == 0 ? leavesLight : leaves, new Vector3(0f, 2.1f, 0f), true, tree.Transform);
        }
        var rockMesh = Primitives.Sphere(0.6f, 6, 4);
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Rocks keep 1.8 to 2.8 from the centre line, between the path and the trees. The
            // offset is drawn before the size factor of 0.5 to 1.1, because the assignment's
            // target is evaluated before its right-hand side.
            DemoArt.MeshObject(world, $"Rock {i}", rockMesh, stone, new Vector3(side * (1.8f + (float)rnd.NextDouble()), 0.15f, 1f + i * 2.6f), true)
                .Transform.LocalScale = new Vector3(1f, 0.6f, 1.2f) * (0.5f + (float)rnd.NextDouble() * 0.6f);
        }

        // A chest with a shared gold material, one copy tinted through a property block.
        var wood = DemoArt.Lit("chest wood", Color.FromHex("#A0522D"));
        var gold = DemoArt.Lit("gold", Color.FromHex("#F2C14E"), Color.FromHex("#3A2A00"));
        var chest = world.CreateObject("Chest");
        chest.Transform.Position = new Vector3(-1.5f, 0f, 3.5f);
        chest.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        DemoArt.MeshObject(world, "Body", Primitives.Box(new Vector3(1.3f, 0.8f, 0.9f)), wood, new Vector3(0f, 0.4f, 0f), parent: chest.Transform);
        DemoArt.MeshObject(world, "Lid", Primitives.Box(new Vector3(1.36f, 0.3f, 0.96f)), wood, new Vector3(0f, 0.95f, 0f), parent: chest.Transform);
        // Slightly larger than the lid in height and depth (1.12 against a lid top of 1.1, 1.0
        // against 0.96), so the gold stands proud of the wood and does not share its surfaces.
        DemoArt.MeshObject(world, "Band", Primitives.Box(new Vector3(0.2f, 1.12f, 1f)), gold, new Vector3(0f, 0.56f, 0f), parent: chest.Transform);
        var lockObj = DemoArt.MeshObject(world, "Lock", Primitives.Box(new Vector3(0.26f, 0.3f, 0.1f)), gold, new Vector3(0f, 0.7f, -0.5f), parent: chest.Transform);
        // The lock uses the same gold material as the band. The property block overrides the
        // colour for this renderer alone; setting it on the material would recolour the band too.
        lockObj.GetComponent<MeshRenderer>()!.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Color.FromHex("#FFE38A"));

        // Emissive crystal floating and turning.
        var crystalMat = DemoArt.Lit("crystal", Color.FromHex("#5FC8F0"), Color.FromHex("#0E4A78"));
        var crystal = DemoArt.MeshObject(world, "Crystal", Primitives.Sphere(0.55f, 6, 3), crystalMat, new Vector3(1.6f, 1.7f, 4.5f));
        crystal.Transform.LocalScale = new Vector3(0.8f, 1.5f, 0.8f);
        var spin = crystal.AddComponent<Spinner>();
        // 60 degrees a second gives one full turn in six seconds.
        spin.DegreesPerSecond = new Vector3(0f, 60f, 0f);
        spin.BobHeight = 0.15f;

        // Enemy stand-in: a capsule with a rune badge above it.
        var enemyMat = DemoArt.Lit("enemy", Color.FromHex("#D9534F"));
        var enemy = DemoArt.MeshObject(world, "Enemy", Primitives.Capsule(0.45f, 1.7f, 10, 3), enemyMat, new Vector3(0.4f, 0.85f, 8f));
        var eye = DemoArt.Lit("eye", Color.White, Color.FromHex("#FFF6A0"));
        DemoArt.MeshObject(world, "Eye", Primitives.Sphere(0.12f, 6, 4), eye, new Vector3(0f, 0.35f, -0.42f), parent: enemy.Transform);
        var badge = world.CreateObject("Rune Badge", enemy.Transform);
        // Relative to the enemy's centre at 0.85, this puts the badge at height 2.3. The sprite is
        // 0.8 tall, so its lower edge is at 1.9, clear of the capsule's top at 1.7.
        badge.Transform.LocalPosition = new Vector3(0f, 1.45f, 0f);
        var sprite = badge.AddComponent<SpriteRenderer>();
        sprite.Texture = DemoArt.RuneIcon(64, Color.FromHex("#FFD34D"), Color.FromHex("#7FF3FF"));
        sprite.Size = new Vector2(0.8f, 0.8f);

        // Transparent: a glassy ward in front of the enemy.
        var glass = new Material(ShaderKind.Lit, "ward") { Transparent = true, Color = Color.FromHex("#8EC9FF") };
        glass.SetFloat(Material.OpacityProperty, 0.45f);
        glass.SetColor(Material.EmissionProperty, Color.FromHex("#1B3F66"));
        // At z 6.6 the ward lies between the camera and the enemy at z 8, so the enemy is seen
        // through it and the blending can be checked.
        DemoArt.MeshObject(world, "Ward", Primitives.Box(new Vector3(2.4f, 1.8f, 0.1f)), glass, new Vector3(0.4f, 0.95f, 6.6f));

        // Particles: a campfire, falling snow and a looping burst of confetti.
        var fireLogs = DemoArt.MeshObject(world, "Fire Logs", Primitives.Box(new Vector3(0.9f, 0.16f, 0.2f)), bark, new Vector3(2.3f, 0.1f, 1.8f));
        var fire = world.CreateObject("Fire");
        fire.Transform.Position = new Vector3(2.3f, 0.2f, 1.8f);
        // Aims the object straight up, so the cone opens upwards. The target is worked out from
        // the position, which therefore has to be set first; the confetti below does the same.
        fire.Transform.LookAt(fire.Transform.Position + Vector3.UnitY);
        var fp = fire.AddComponent<ParticleSystem>();
        fp.Looping = true; fp.Duration = 1f; fp.EmissionRate = 60f;
        fp.StartLifetime = new FloatRange(0.5f, 1f); fp.StartSpeed = new FloatRange(0.8f, 1.6f); fp.StartSize = new FloatRange(0.25f, 0.45f);
        fp.StartColorMin = Color.FromHex("#FF5A1F"); fp.StartColorMax = Color.FromHex("#FFD23F");
        fp.ConeAngle = 15f; fp.ShapeRadius = 0.25f; fp.EndSizeFactor = 0.3f; fp.Additive = true;
        _ = fireLogs;

        var snow = world.CreateObject("Snow");
        snow.Transform.Position = new Vector3(0f, 5f, 6f);
        var sp = snow.AddComponent<ParticleSystem>();
        sp.Looping = true; sp.Duration = 2f; sp.EmissionRate = 60f; sp.Shape = ParticleShape.Sphere; sp.ShapeRadius = 7f;
        sp.StartLifetime = new FloatRange(3f, 4f); sp.StartSpeed = new FloatRange(0f, 0.3f); sp.StartSize = new FloatRange(0.06f, 0.12f);
        sp.Gravity = new Vector3(0.3f, -1.2f, 0f); sp.EndAlpha = 0.4f;
        // Fills the air at once. At 60 flakes a second living 3 to 4 seconds, the steady count is
        // 180 to 240, and without this start the snow would take seconds to build up.
        sp.Emit(150);

        var confetti = world.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(-1.5f, 1.3f, 3.5f);
        confetti.Transform.LookAt(confetti.Transform.Position + Vector3.UnitY);
        var cp = confetti.AddComponent<ParticleSystem>();
        // With a rate of zero, pieces come only from the burst of 60 at the start of each 1.5
        // second loop. The longest-lived last 1.6 seconds, so one burst can just overlap the next.
        cp.Looping = true; cp.Duration = 1.5f; cp.EmissionRate = 0f; cp.Bursts.Add(new ParticleBurst(0f, 60));
        cp.ConeAngle = 40f; cp.StartSpeed = new FloatRange(2.5f, 4.5f); cp.StartLifetime = new FloatRange(1.2f, 1.6f);
        cp.StartSize = new FloatRange(0.14f, 0.22f); cp.Gravity = new Vector3(0f, -5f, 0f); cp.Drag = 1.2f;
        cp.StartColorMin = Color.FromHex("#FF4FA3"); cp.StartColorMax = Color.FromHex("#4FD1FF");

        // A glowing line with a scrolling texture: a beam from the crystal to the enemy.
        var beamMat = new Material(ShaderKind.Stroke, "beam") { Transparent = true, Color = Color.FromHex("#9BF6FF") };
        beamMat.MainTexture = DemoArt.Stripes(64);
        beamMat.SetFloat(Material.ScrollXProperty, -1.5f);
        var beam = world.CreateObject("Beam").AddComponent<LineRenderer>();
        // Both ends are fixed points: the crystal's resting place and a spot inside the enemy's
        // capsule. The beam does not follow the crystal as it bobs.
        beam.SetPositions(new Vector3(1.6f, 1.7f, 4.5f), new Vector3(0.4f, 1.3f, 8f));
        beam.Width = 0.3f; beam.TileLength = 4f; beam.Material = beamMat;

        // UI on top.
        var ui = new UiDrawList();
        // The registered list and the one captured by the handler below are the same instance, so
        // whoever reads the service sees what DrawUi last wrote.
        world.SetService(ui);
        var coin = DemoArt.Coin(64);
        var rune = DemoArt.RuneIcon(96, Color.FromHex("#FFD34D"), Color.FromHex("#7FF3FF"));
        world.FrameEnded += w => DrawUi(w, ui, coin, rune);
    }

    /// <summary>
    /// Rebuilds the whole 2D layer from constants and the world's clock, keeping no state between
    /// frames. Positions assume a layout 1080 units wide, with its centre at x 540. Panels are
    /// added before the icons and text that lie on them.
    /// </summary>
    private static void DrawUi(World world, UiDrawList ui, Texture coin, Texture rune)
    {
        // Falls back to an approximate measurer when no service is registered. The width only
        // centres the title, so a rough value shifts it a little and affects nothing else.
        var measure = world.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        float t = (float)world.Time.Time;
        // Without this, each frame's commands would be added to those of all earlier frames.
        ui.Clear();
        // Level banner.
        ui.Rect(new RectF(300, 70, 480, 110), new Color(0.1f, 0.08f, 0.2f, 0.55f), radius: 55);
        string title = "LEVEL 7";
        float tw = measure.MeasureWidth(title, 72, bold: true);
        ui.Text(new Vector2(540 - tw / 2, 86), title, 72, Color.White, bold: true);
        // Coin counter.
        ui.Rect(new RectF(40, 220, 300, 96), new Color(0f, 0f, 0f, 0.4f), radius: 48);
        ui.Image(new RectF(52, 230, 76, 76), coin, RectF.Unit, Color.White);
        ui.Text(new Vector2(146, 236), "1,250", 60, Color.FromHex("#FFE08A"), bold: true);
        // Spell button with a radial cooldown.
        var btn = new RectF(820, 1640, 200, 200);
        ui.Rect(btn, new Color(0.1f, 0.08f, 0.2f, 0.7f), radius: 100);
        ui.Image(new RectF(btn.X + 20, btn.Y + 20, 160, 160), rune, RectF.Unit, Color.White);
        // Runs from 0 to 1 in about 2.86 seconds, then starts again. The shaded sector shrinks as
        // it rises: at one second fill is 0.35 and the sweep is 234 degrees.
        float fill = (t * 0.35f) % 1f;
        ui.Radial(btn, 0f, 360f * (1f - fill), new Color(0.05f, 0f, 0.15f, 0.6f));
        // Mana bar: horizontal fill inside a clip.
        var bar = new RectF(60, 1760, 680, 56);
        ui.Rect(bar, new Color(0f, 0f, 0f, 0.45f), radius: 28);
        // The full bar is drawn through a clip 462.4 wide, 68 % of 680. That keeps the rounded
        // left end and cuts the right edge straight, where a narrower bar would be rounded there
        // too. The share repeats the number in the text below, so change both together.
        ui.PushClip(new RectF(bar.X, bar.Y, bar.Width * 0.68f, bar.Height));
        ui.Rect(bar, Color.FromHex("#5EC8FF"), radius: 28);
        // Has to match the push above, or the texts that follow would be clipped to the bar.
        ui.PopClip();
        ui.Text(new Vector2(80, 1690), "Mana 68 / 100", 44, Color.White);
        ui.Text(new Vector2(60, 1860), "Draw a rune to cast", 36, new Color(1f, 1f, 1f, 0.8f));
    }
}
