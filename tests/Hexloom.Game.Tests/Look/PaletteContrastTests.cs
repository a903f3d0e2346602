using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Tests.Look;

/// <summary>
/// What the player must find at a glance (enemies, chests, chains, rune glyphs) stands out from what is behind it in
/// every palette: a luminance contrast of at least 3:1 (relative luminance as the web's accessibility guidelines define
/// it), measured on the colours the lit shader shows after light and fog, not on the raw material colours.
/// </summary>
public class PaletteContrastTests
{
    private const double Needed = 3.0;
    /// <summary>How far an encounter stands from the camera, and how far what shows behind it lies.</summary>
    private const float TargetDistance = 8f;
    private static readonly float[] BackgroundDistances = [12f, 30f];

    public static TheoryData<PaletteType> Palettes => new(Enum.GetValues<PaletteType>());

    private static double Channel(float c)
    {
        double v = Math.Clamp(c, 0f, 1f);
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    internal static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The world's shared materials, sky, fog and light as one palette leaves them.</summary>
    private sealed class PaletteScene
    {
        public readonly WorldMaterials Materials;
        public readonly RenderSettings Settings;

        public PaletteScene(PaletteType palette)
        {
            var world = new World();
            Materials = WorldMaterials.Of(world);
            Settings = RenderSettings.Of(world);
            Settings.SkyMidPoint = GameLook.SkyMidPoint;
            world.CreateObject("Palettes").AddComponent<MaterialColorSettings>().Bind(Materials).ChangePalette(palette);
        }

        /// <summary>
        /// The lit shader's sum: albedo × (ambient + light × wrapped diffuse) + emission, then distance fog; unlit
        /// surfaces skip the light.
        /// </summary>
        public Color Shown(Material m, Vector3 normal, float shade, float distance, Color? albedo = null)
        {
            var a = (albedo ?? m.Color) * shade;
            Color rgb;
            if (m.Shader == ShaderKind.Lit)
            {
                float d = Vector3.Dot(Vector3.Normalize(normal), -GameLook.SunDirection);
                float wrap = MathF.Max(d, 0f) * 0.85f + 0.15f * (d * 0.5f + 0.5f);
                var light = Settings.AmbientColor + Settings.LightColor * wrap;
                rgb = new Color(a.R * light.R, a.G * light.G, a.B * light.B);
                if (m.TryGetColor(Material.EmissionProperty, out var e)) rgb = new Color(rgb.R + e.R, rgb.G + e.G, rgb.B + e.B);
            }
            else rgb = a;
            return Color.Lerp(rgb, Settings.FogColor, Settings.FogFactor(distance)) with { A = 1f };
        }

        /// <summary>
        /// Everything that shows behind a figure on the path: the ground and the paving or treads (from above), a step's
        /// riser (facing the camera), the walls of buildings and their edge bands on the sunny and the shaded side at
        /// head height, near and far; the sky's band above the horizon, the fog the distance fades into, the skylines.
        /// </summary>
        public IEnumerable<(string name, Color colour)> Behind()
        {
            var up = Vector3.UnitY;
            // A building's foot is shaded darker than its top; a figure's head is about 2 m up a 13 m wall.
            const float wallShade = 0.8f + 0.2f * 2f / 13f;
            foreach (float d in BackgroundDistances)
            {
                yield return ($"ground at {d} m", Shown(Materials[ArtMaterial.Ground], up, 1f, d));
                yield return ($"paving at {d} m", Shown(Materials[ArtMaterial.Path], up, 1f, d));
                yield return ($"step riser at {d} m", Shown(Materials[ArtMaterial.Wall], -Vector3.UnitZ, 0.8f, d));
                foreach (var (side, n) in new[] { ("sunny", Vector3.UnitX), ("shaded", -Vector3.UnitX) })
                {
                    yield return ($"{side} wall at {d} m", Shown(Materials[ArtMaterial.Wall], n, wallShade, d));
                    yield return ($"{side} wall edge at {d} m", Shown(Materials[ArtMaterial.Edge], n, wallShade, d));
                }
            }
            foreach (float v in new[] { 0.2f, 0.3f, 0.4f }) yield return ($"sky at {v:0.0} of the frame", Settings.SkyAt(v));
            yield return ("fog", Settings.FogColor);
            yield return ("near skyline", Shown(Materials[ArtMaterial.Skyline01], up, 1f, 60f));
            yield return ("far skyline", Shown(Materials[ArtMaterial.Skyline02], up, 1f, 60f));
        }
    }

    /// <summary>A creature's main colour: its vertex colours averaged by area over the body (the ink left out).</summary>
    private static Color MainColour(CreatureKind kind)
    {
        var mesh = CreatureGenerator.Create(kind).Skin.BindPose;
        double r = 0, g = 0, b = 0, area = 0;
        for (int s = 0; s < (int)CreatureSlot.Outline; s++)
        {
            var idx = mesh.Indices(s);
            for (int t = 0; t < idx.Count; t += 3)
            {
                var p = mesh.Positions;
                double a = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).Length() * 0.5;
                foreach (int i in new[] { idx[t], idx[t + 1], idx[t + 2] })
                {
                    var c = mesh.Colors[i];
                    r += c.R * a; g += c.G * a; b += c.B * a;
                }
                area += a * 3;
            }
        }
        return new Color((float)(r / area), (float)(g / area), (float)(b / area));
    }

    [Theory]
    [MemberData(nameof(Palettes))]
    public void Enemies_chests_and_chains_stand_out_from_everything_behind_them(PaletteType palette)
    {
        var scene = new PaletteScene(palette);
        var towardsCamera = -Vector3.UnitZ;
        var ink = scene.Shown(scene.Materials[ArtMaterial.Outline], towardsCamera, 1f, TargetDistance);
        // (name, main colour as shown, whether it is inked). Any family may stand in any palette's levels.
        var targets = new List<(string name, Color main, bool inked)>();
        var creatureMaterial = new Material(ShaderKind.Lit, "creature") { Color = Color.White };
        foreach (var kind in Enum.GetValues<CreatureKind>())
            targets.Add((kind.ToString(), scene.Shown(creatureMaterial, towardsCamera, 1f, TargetDistance, MainColour(kind)), true));
        targets.Add(("chest", scene.Shown(scene.Materials[ArtMaterial.Wood], towardsCamera, 0.85f, TargetDistance), true));
        targets.Add(("chain", scene.Shown(scene.Materials[ArtMaterial.Metal], towardsCamera, 1f, TargetDistance), false));

        var failures = new List<string>();
        foreach (var (name, main, inked) in targets)
            foreach (var (behind, colour) in scene.Behind())
            {
                double own = Contrast(main, colour), rim = inked ? Contrast(ink, colour) : 0;
                if (Math.Max(own, rim) < Needed) failures.Add($"{name} on {behind}: {own:0.00} (ink {rim:0.00})");
            }
        Assert.True(failures.Count == 0, $"{palette}: " + string.Join("; ", failures));
    }

    [Theory]
    [MemberData(nameof(Palettes))]
    public void The_ink_is_dark_in_the_day_and_light_at_night(PaletteType palette)
    {
        // The rule the table above rests on: ink opposite to the whole background, never between its extremes.
        var scene = new PaletteScene(palette);
        var ink = Luminance(scene.Materials[ArtMaterial.Outline].Color);
        var behind = scene.Behind().Select(b => Luminance(b.colour)).ToList();
        Assert.True(ink < behind.Min() || ink > behind.Max(), $"{palette}: ink {ink:0.000} within {behind.Min():0.000}..{behind.Max():0.000}");
        Assert.Equal(palette == PaletteType.DarkBlue, ink > behind.Max());
    }

    [Fact]
    public void Rune_glyphs_wear_a_dark_halo_and_read_on_any_background()
    {
        var atlas = Engine.Ui.UiSprites.Default;
        var backgrounds = new List<Color>();
        for (int i = 0; i <= 32; i++) backgrounds.Add(new Color(i / 32f, i / 32f, i / 32f));
        foreach (var palette in Enum.GetValues<PaletteType>()) backgrounds.AddRange(new PaletteScene(palette).Behind().Select(b => b.colour));
        backgrounds.AddRange([new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f), new Color(1f, 1f, 0f), new Color(1f, 0f, 1f)]);

        foreach (var glyph in new[] { atlas.RuneCircle, atlas.RuneBolt, atlas.RuneUp, atlas.RuneTornado })
        {
            var inked = RuneViewHandler.Inked(glyph);
            Assert.Same(inked, RuneViewHandler.Inked(glyph));
            var t = inked.Texture;
            int pad = (t.Width - (int)glyph.Width) / 2;
            Assert.True(pad >= 2, $"{glyph.Name}: no room for the halo");

            // Every solid pixel of the glyph is ringed: a step of half the halo's width outwards lands on glyph or halo.
            int step = Math.Max(1, (int)(RuneViewHandler.HaloWidth * MathF.Max(glyph.Width, glyph.Height) * 0.5f));
            int solid = 0;
            Color core = default, halo = default;
            for (int y = 0; y < glyph.Height; y++)
                for (int x = 0; x < glyph.Width; x++)
                {
                    if (glyph.Texture.GetPixel((int)glyph.PixelRect.X + x, (int)glyph.PixelRect.Y + y).A < 0.99f) continue;
                    solid++;
                    core = t.GetPixel(x + pad, y + pad);
                    foreach (var (dx, dy) in new[] { (step, 0), (-step, 0), (0, step), (0, -step) })
                    {
                        var around = t.GetPixel(x + pad + dx, y + pad + dy);
                        Assert.True(around.A >= RuneViewHandler.HaloAlpha - 0.02f, $"{glyph.Name}: a gap in the ring at ({x + dx}, {y + dy})");
                        if (Luminance(around) < 0.05) halo = around;
                    }
                }
            Assert.True(solid > 100, $"{glyph.Name}: {solid} solid pixels");
            Assert.True(Contrast(core, halo) >= 7, $"{glyph.Name}: core and halo {Contrast(core, halo):0.00}");

            // Over any background, one of the two tones stands out from it by 3:1.
            foreach (var bg in backgrounds)
            {
                var c = Color.Lerp(bg, core, core.A);
                var h = Color.Lerp(bg, halo, halo.A);
                double best = Math.Max(Contrast(c, bg), Contrast(h, bg));
                Assert.True(best >= Needed, $"{glyph.Name} on {bg}: {best:0.00}");
            }
        }
    }
}
