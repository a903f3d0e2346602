/*
 * Checks that a palette change reaches a world's shared materials, its render settings and its
 * directional light, and that the palette follows level changes. Setup builds a new World for a
 * test, binds a MaterialColorSettings to that world's WorldMaterials and records it, so that
 * Dispose can deactivate it afterwards. Expected colours are looked up in
 * PaletteData.DefaultTable() by palette type instead of being written out here. The last test
 * stands apart: it plays a scripted key press through a ticking world to check the developer keys
 * of MaterialSettings.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Tests.Look;

public class PaletteTests : IDisposable
{
    // The level handler's event is static: settings left active would hear later tests' levels.
    private readonly List<MaterialColorSettings> _made = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the static flag before each
    /// one, whatever ran earlier.
    /// </summary>
    public PaletteTests() => DevOptions.Enabled = false;

    public void Dispose()
    {
        DevOptions.Enabled = false;
        foreach (var s in _made) s.Owner.SetActive(false);
    }

    /// <summary>
    /// The tests that pass no table compare their results with DefaultTable(), so a null table has
    /// to lead to the default palettes.
    /// </summary>
    private (World w, WorldMaterials mats, MaterialColorSettings settings) Setup(PaletteData[]? table = null)
    {
        var w = new World();
        var mats = WorldMaterials.Of(w);
        var settings = w.CreateObject("Palettes").AddComponent<MaterialColorSettings>().Bind(mats, table);
        _made.Add(settings);
        return (w, mats, settings);
    }

    [Fact]
    public void The_table_has_one_palette_for_every_type_and_each_has_its_own_mood()
    {
        var table = PaletteData.DefaultTable();
        // Sorting both sides leaves the table free to use its own order, while a missing or
        // repeated type still makes the sequences differ.
        Assert.Equal(Enum.GetValues<PaletteType>().OrderBy(t => t), table.Select(p => p.PaletteType).OrderBy(t => t));
        foreach (var p in table)
        {
            var colours = new[]
            {
                p.FogColor, p.BgTopColor, p.BgMidColor, p.BgBottomColor, p.BgBuildingsColor01, p.BgBuildingsColor02,
                p.BuildingSideMain, p.BuildingSideEmissive, p.BuildingFloorMain, p.BuildingFloorEmissive, p.BuildingEdgeMain,
                p.BuildingEdgeEmissive, p.AmbientColor, p.LightColor, p.GroundColor, p.PropColor, p.AccentColor,
            };
            // Both ends of the range are allowed, and alpha must be exactly 1. A NaN channel fails
            // too, since it matches neither bound.
            Assert.All(colours, c => Assert.True(c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f && c.A == 1f, $"{p.PaletteType}: {c}"));
            Assert.True(p.FogStart > 0f && p.FogEnd > p.FogStart, p.PaletteType.ToString());
            // The level buildings must read against each other: edge darker than or different from the floor.
            Assert.True(Distance(p.BuildingFloorMain, p.BuildingEdgeMain) > 0.2f, p.PaletteType.ToString());
        }
        // Compares each pair once. The two distances are added, so near-equal skies are accepted
        // when the walls differ enough: 0.05 + 0.12 = 0.17 passes, 0.05 + 0.08 = 0.13 does not.
        for (int i = 0; i < table.Length; i++)
            for (int j = i + 1; j < table.Length; j++)
                Assert.True(Distance(table[i].BgTopColor, table[j].BgTopColor) + Distance(table[i].BuildingSideMain, table[j].BuildingSideMain) > 0.15f,
                    $"{table[i].PaletteType} and {table[j].PaletteType} look alike");
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha left out; black to white gives the square root of
    /// 3, about 1.73.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Theory]
    [InlineData(PaletteType.Orange)]
    [InlineData(PaletteType.Blue)]
    [InlineData(PaletteType.White)]
    [InlineData(PaletteType.Beige)]
    [InlineData(PaletteType.DarkBlue)]
    public void Changing_the_palette_recolours_the_shared_materials_and_the_scene(PaletteType type)
    {
        var (w, mats, settings) = Setup();
        // The light is added after Bind and is not handed to the settings, so this also covers
        // lights that join the world later.
        var sun = w.CreateObject("Sun").AddComponent<DirectionalLight>();
        // Start from another palette so every value has to change.
        settings.ChangePalette(type == PaletteType.Orange ? PaletteType.Blue : PaletteType.Orange);
        settings.ChangePalette(type);
        // Single throws if the type is missing or listed twice, so the expected palette is
        // unambiguous.
        var p = PaletteData.DefaultTable().Single(d => d.PaletteType == type);
        var rs = RenderSettings.Of(w);

        Assert.Equal(type, settings.CurrentPalette);
        Assert.Equal(p.FogColor, rs.FogColor);
        Assert.True(rs.FogEnabled);
        Assert.Equal((p.FogStart, p.FogEnd), (rs.FogStart, rs.FogEnd));
        Assert.Equal((p.BgTopColor, p.BgMidColor, p.BgBottomColor), (rs.SkyTop, rs.SkyMid, rs.SkyBottom));
        // The sky colours live both in the render settings and on the sky material, and the two
        // must agree.
        Assert.Equal(p.BgTopColor, mats.Sky.GetColor(Material.ColorTopProperty));
        Assert.Equal(p.BgMidColor, mats.Sky.GetColor(Material.ColorMidProperty));
        Assert.Equal(p.AmbientColor, rs.AmbientColor);
        Assert.Equal(p.LightColor, sun.Color);
        Assert.Equal(p.BgBuildingsColor01, mats[ArtMaterial.Skyline01].Color);
        Assert.Equal(p.BgBuildingsColor02, mats[ArtMaterial.Skyline02].Color);
        // Wall, path and edge carry an emission colour besides their base colour; setting only one
        // of the two would leave the old palette glowing through.
        Assert.Equal((p.BuildingSideMain, p.BuildingSideEmissive), (mats[ArtMaterial.Wall].Color, mats[ArtMaterial.Wall].GetColor(Material.EmissionProperty)));
        Assert.Equal((p.BuildingFloorMain, p.BuildingFloorEmissive), (mats[ArtMaterial.Path].Color, mats[ArtMaterial.Path].GetColor(Material.EmissionProperty)));
        Assert.Equal((p.BuildingEdgeMain, p.BuildingEdgeEmissive), (mats[ArtMaterial.Edge].Color, mats[ArtMaterial.Edge].GetColor(Material.EmissionProperty)));
        Assert.Equal(p.GroundColor, mats[ArtMaterial.Ground].Color);
        Assert.Equal(p.PropColor, mats[ArtMaterial.Pottery].Color);
        Assert.Equal(p.AccentColor, mats[ArtMaterial.Marker].Color);
    }

    [Fact]
    public void A_renderer_using_a_shared_material_sees_the_new_colour()
    {
        var (w, mats, settings) = Setup();
        // The wall is spawned before the palette changes, so the new colour can only arrive
        // through the material it shares. Contains is used because the mesh may have further
        // materials.
        var r = ArtObjects.Spawn(w, "wall", WorldArt.Wall(), default).GetComponent<MeshRenderer>()!;
        settings.ChangePalette(PaletteType.White);
        var white = PaletteData.DefaultTable().Single(d => d.PaletteType == PaletteType.White);
        Assert.Contains(r.Materials, m => m.Color == white.BuildingSideMain);
    }

    [Fact]
    public void Two_entries_of_one_type_are_both_applied_the_later_last_and_a_missing_type_changes_nothing()
    {
        var first = PaletteData.DefaultTable()[0];
        // Both entries now claim Beige. The red fog and green sky set on the first must be gone at
        // the end, overwritten by the second's blue fog and its own sky colour.
        first._paletteType = PaletteType.Beige;
        first._fogColor = Color.Red;
        first._bgTopColor = Color.Green;
        var second = PaletteData.DefaultTable()[1];
        second._paletteType = PaletteType.Beige;
        second._fogColor = Color.Blue;
        var (w, mats, settings) = Setup(new[] { first, second });

        settings.ChangePalette(PaletteType.Beige);
        Assert.Equal(Color.Blue, RenderSettings.Of(w).FogColor);
        Assert.Equal(second.BgTopColor, mats.Sky.GetColor(Material.ColorTopProperty));

        // The wall material's version is compared along with the fog colour, so a write that
        // raises the version shows up even if it stores an equal colour.
        var before = (mats[ArtMaterial.Wall].Version, RenderSettings.Of(w).FogColor);
        // The table holds only Beige entries, so this request finds no match and the current
        // palette must stay Beige.
        settings.ChangePalette(PaletteType.DarkBlue);
        Assert.Equal(PaletteType.Beige, settings.CurrentPalette);
        Assert.Equal(before, (mats[ArtMaterial.Wall].Version, RenderSettings.Of(w).FogColor));
    }

    [Fact]
    public void It_follows_the_level_handler_while_active_only()
    {
        var (w, mats, settings) = Setup();
        // The handler is never passed to the settings; its static event is the only link between
        // them.
        var handler = w.CreateObject("Levels").AddComponent<LevelHandler>();
        handler.HandleLevelLifecycle(4);   // a zombie level (no template here: only the look matters)
        Assert.Equal(PaletteType.Beige, settings.CurrentPalette);
        handler.ChangeCurrentLevelToBonus(w.CreateObject("Bonus").AddComponent<Level>(), handler.Transform);
        Assert.Equal(PaletteType.DarkBlue, settings.CurrentPalette);
        var darkBlue = PaletteData.DefaultTable().Single(d => d.PaletteType == PaletteType.DarkBlue);
        Assert.Equal(darkBlue.BuildingEdgeEmissive, mats[ArtMaterial.Edge].GetColor(Material.EmissionProperty));

        // While the settings are inactive, level 1 must leave the palette at DarkBlue. After
        // reactivation the test raises a new level before it looks again, so it doesn't say
        // whether the missed level is caught up.
        settings.Owner.SetActive(false);
        handler.HandleLevelLifecycle(1);
        Assert.Equal(PaletteType.DarkBlue, settings.CurrentPalette);
        settings.Owner.SetActive(true);
        handler.HandleLevelLifecycle(7);
        Assert.Equal(PaletteType.White, settings.CurrentPalette);
    }

    /// <summary>
    /// A null expectation means the material must still have no texture: for a key pressed with the
    /// options off, and for D, which is no insides key.
    /// </summary>
    [Theory]
    [InlineData(false, Key.A, null)]
    [InlineData(true, Key.A, "yellow insides")]
    [InlineData(true, Key.S, "red insides")]
    [InlineData(true, Key.D, null)]
    public void The_insides_keys_work_only_with_developer_options(bool dev, Key key, string? expected)
    {
        DevOptions.Enabled = dev;
        var input = new ScriptedInput().Idle().KeyDown(key).Idle(2);
        var w = new World(new WorldOptions { Input = input });
        var zombie = new Material(ShaderKind.Lit, "zombie");
        w.CreateObject("Dev").AddComponent<MaterialSettings>().Bind(zombie);
        // The key press is read while the world ticks, so enough frames must run to play the
        // script past it.
        for (int i = 0; i < 5; i++) w.Tick(1f / 60f);
        Assert.Equal(expected, zombie.MainTexture?.Name);
    }
}
