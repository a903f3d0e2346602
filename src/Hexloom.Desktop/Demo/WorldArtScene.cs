/*
 * Builds a diorama of the world's art pieces and lets the keyboard recolour it. Build sets up
 * light and camera, then places ground, props, cuttables, movement pieces, buildings and nature
 * under a Scenery parent, and last creates an object for the palettes. That object carries the
 * MaterialColorSettings bound to the world's materials and a PaletteKeys behaviour, and both work
 * on that one settings component. On each Update, PaletteKeys turns key presses into ChangePalette
 * calls and then brings the label into line with the current palette.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// Every piece of the world's art in one small diorama. Space or Tab cycles the palettes, 1–5 pick one;
/// the environment variable WORLD_ART_PALETTE (Orange, Blue, White, Beige, DarkBlue) picks the first.
/// </summary>
public static class WorldArtScene
{
    public static void Build(World world)
    {
        var mats = WorldMaterials.Of(world);
        ArtObjects.UseSky(world);
        RenderSettings.Of(world).SkyMidPoint = 0.45f;

        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.45f, -0.8f, 0.55f));
        sun.AddComponent<DirectionalLight>();

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Camera.MainTag;
        camObj.Transform.Position = new Vector3(0f, 4.6f, -10.5f);
        camObj.Transform.LookAt(new Vector3(0f, 1.5f, 6f));
        // WORLD_ART_CAMERA="x,y,z,tx,ty,tz" looks from elsewhere, for close-ups.
        var view = Environment.GetEnvironmentVariable("WORLD_ART_CAMERA")?.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Only a list of exactly six numbers moves the camera; with the variable unset or another
        // count, the placement above stands. The numbers are parsed with the invariant culture, so
        // the decimal mark is a dot on every machine.
        if (view is { Length: 6 })
        {
            camObj.Transform.Position = new Vector3(view[0], view[1], view[2]);
            camObj.Transform.LookAt(new Vector3(view[3], view[4], view[5]));
        }
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 160f;

        var scenery = world.CreateObject("Scenery");
        var t = scenery.Transform;
        // Places a piece that never moves: it is spawned as static under Scenery, with yaw in
        // radians about the vertical axis. Pieces that turn, such as the coin, are spawned
        // directly instead.
        void Static(string name, ArtMesh art, Vector3 at, float yaw = 0f, float scale = 1f)
        {
            var o = ArtObjects.Spawn(world, name, art, at, t, isStatic: true, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            o.Transform.LocalScale = new Vector3(scale);
        }

        // Ground, the path and its tiles.
        var ground = new ArtBuilder("ground").Shade(1f, 1f, 0f, 1f);
        // The box is given by centre and size, so its top lies at y = 0 of its own mesh and at
        // -0.12 once placed, just under the path. In z it runs from -30 to 110, which carries it
        // beyond the far skyline at 85.
        ground.Box(ArtMaterial.Ground, new Vector3(0, -0.5f, 40f), new Vector3(160f, 1f, 140f));
        Static("Ground", ground.Build(), new Vector3(0, -0.12f, 0));
        Static("Path", WorldArt.PathSegment(24f, 3f), new Vector3(0, 0, -9f));
        // The tiles climb away to the left: tile 0 is at (-2.4, 0.1, 4) and tile 2 at (-3.0, 0.6,
        // 7.6).
        for (int i = 0; i < 3; i++) Static($"Tile {i}", WorldArt.FloorTile(1.4f, 0.6f), new Vector3(-2.4f - 0.3f * i, 0.1f + 0.25f * i, 4f + i * 1.8f));

        // Props beside the path, near the camera.
        Static("Barrel", WorldArt.Barrel(), new Vector3(-1.15f, 0, -2.6f), 0.3f);
        Static("Barrel 2", WorldArt.Barrel(), new Vector3(-1.9f, 0, -2.0f), 1.1f);
        Static("Crate", WorldArt.Crate(), new Vector3(1.35f, 0, -2.5f), 0.4f);
        Static("Crate 2", WorldArt.Crate(0.6f), new Vector3(1.4f, 0.8f, -2.45f), 0.9f);
        Static("Vase", WorldArt.Vase(), new Vector3(0.95f, 0, -1.2f));
        Static("Coin Pot", WorldArt.CoinPot(), new Vector3(-1.05f, 0, -0.9f));
        Static("Crystals", WorldArt.Crystals(3), new Vector3(2.2f, 0, 0.6f), 0.5f);

        // Not spawned through Static, because the Spinner turns and bobs it while the scene runs.
        var coin = ArtObjects.Spawn(world, "Coin", WorldArt.Coin(), new Vector3(0f, 1.1f, -3.6f), t);
        var spin = coin.AddComponent<Spinner>();
        spin.DegreesPerSecond = new Vector3(0, 120f, 0);
        spin.BobHeight = 0.08f;
        ArtObjects.Spawn(world, "Waypoint", WorldArt.WaypointMarker(), new Vector3(0, 0, -1.5f), t).AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 60f, 0);

        // Cuttables: a chest hung over the path, a cage with its captive, a chained platform, two barriers.
        var gallows = new ArtBuilder("gallows");
        // Centre 2.3 and height 4.6 stand the posts on y = 0. The beam spans 4.425 to 4.675 and so
        // overlaps their tops, and its 3.8 width reaches just past their outer sides.
        gallows.Box(ArtMaterial.WoodDark, new Vector3(-1.7f, 2.3f, 0), new Vector3(0.25f, 4.6f, 0.25f));
        gallows.Box(ArtMaterial.WoodDark, new Vector3(1.7f, 2.3f, 0), new Vector3(0.25f, 4.6f, 0.25f));
        gallows.Box(ArtMaterial.WoodDark, new Vector3(0, 4.55f, 0), new Vector3(3.8f, 0.25f, 0.3f));
        Static("Gallows", gallows.Build(), new Vector3(0, 0, 4.5f));
        ArtObjects.HangingChest(world, new Vector3(0, 1.7f, 4.5f), 2.3f, t);
        var open = ArtObjects.Chest(world, new Vector3(2.2f, 0, 2.6f), t);
        open.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        open.Lid.Transform.LocalRotation = WorldArt.ChestLidOpen(1f);
        // The coins are children of the chest body, so their positions are relative to it and they
        // turn with the chest. They run in x from -0.25 to 0.23, alternate between two depths, and
        // lean by 1.3 to 1.7 radians, so that they don't lie in one flat row.
        for (int i = 0; i < 5; i++)
            ArtObjects.Spawn(world, $"Loot {i}", WorldArt.Coin(), new Vector3(-0.25f + 0.12f * i, WorldArt.ChestSize.Y + 0.02f, -0.05f + 0.03f * (i % 2)), open.Body.Transform,
                localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.3f + 0.1f * i));

        ArtObjects.Cage(world, new Vector3(-2.6f, 0.9f, 8.5f), t, chainLinks: 14);
        ArtObjects.ChainPlatform(world, new Vector3(2.9f, 0.9f, 8f), 2.8f, t).Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f);
        Static("Wooden Barrier", WorldArt.WoodenBarrier(), new Vector3(-3.6f, 0, 14f), -0.5f);
        Static("Energy Barrier", WorldArt.EnergyBarrier(), new Vector3(0, 0, 12.5f));

        // Movement pieces: a wall to run along, columns with a bridge, steps up to the portal.
        Static("Wall", WorldArt.Wall(8f, 4f), new Vector3(-6.5f, 0, 15f));
        Static("Column", WorldArt.Column(2.6f), new Vector3(4.6f, 0, 13.5f));
        Static("Column 2", WorldArt.Column(2.6f), new Vector3(4.6f, 0, 19.5f));
        // The height 2.6 matches the value given to both columns; change the three together or the
        // bridge no longer meets their tops.
        Static("Bridge", WorldArt.Bridge(4.6f, 1.6f), new Vector3(4.6f, 2.6f, 14.7f));
        Static("Steps", WorldArt.Steps(4), new Vector3(0, 0, 15f));
        Static("Landing", WorldArt.FloorTile(3.2f, 1.4f), new Vector3(0, 1.4f, 19.8f));
        // Only the child named Disc gets the Spinner, so the rest of the portal stays still. If
        // there is no such child, the portal is left without one.
        ArtObjects.Portal(world, new Vector3(0, 1.4f, 20.2f), t).Transform.Find("Disc")?.Owner.AddComponent<Spinner>();

        // Buildings, then two bands of skyline.
        for (int i = 0; i < 4; i++)
        {
            // Even numbers go left and odd ones right, each further out, deeper and taller than
            // the last. Building 3, for example, stands at x = 13, z = 41 with height argument 21.
            float side = i % 2 == 0 ? -1f : 1f;
            Static($"Building {i}", WorldArt.Building(6f, 6f, 9f + 4f * i, i), new Vector3(side * (10f + i), 0, 20f + i * 7f), 0.1f * side);
        }
        Static("Skyline Near", WorldArt.Skyline(160f, 42, 0, 1), new Vector3(0, 0, 60f));
        Static("Skyline Far", WorldArt.Skyline(220f, 46, 1, 2), new Vector3(0, 0, 85f));

        // Nature.
        var rnd = new Random(4);
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // The distance from the middle is 6 to 11 on either side, which keeps the trees clear
            // of the path and the pieces on it.
            float x = side * (6f + (float)rnd.NextDouble() * 5f);
            float z = -2f + i * 2.4f + (float)rnd.NextDouble();
            Static($"Tree {i}", WorldArt.Tree(i), new Vector3(x, 0, z), (float)rnd.NextDouble() * 6f);
        }
        for (int i = 0; i < 8; i++)
            Static($"Rock {i}", WorldArt.Rock(i, 0.5f + (float)rnd.NextDouble() * 0.6f), new Vector3((i % 2 == 0 ? -1 : 1) * (3.5f + (float)rnd.NextDouble() * 2f), -0.05f, 2f + i * 3f), i);

        var palettes = world.CreateObject("Palettes");
        var colors = palettes.AddComponent<MaterialColorSettings>().Bind(mats);
        var keys = palettes.AddComponent<PaletteKeys>();
        keys.Settings = colors;
        var canvas = Canvas.Create(world, "World Art UI");
        var label = UiFactory.CreateText(canvas, "Palette", "", 44f, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.PlaceFromTopLeft(0, 40, 1080, 80);
        label.Outline = true;
        keys.Label = label;
        var first = Environment.GetEnvironmentVariable("WORLD_ART_PALETTE");
        // Upper and lower case are treated alike, and an unset variable or an unknown name gives
        // Orange. The call comes after Bind, so the settings already have the materials to colour.
        colors.ChangePalette(Enum.TryParse<PaletteType>(first, true, out var p) ? p : PaletteType.Orange);
    }
}

/// <summary>Switches the palette from the keyboard.</summary>
public sealed class PaletteKeys : Behaviour
{
    public MaterialColorSettings? Settings;
    public Text? Label;
    /// <summary>
    /// The palette the label last named. It starts at the enum's zero value, which may also be the
    /// current palette, so it can't show by itself that the label is still blank.
    /// </summary>
    [RuntimeOnly] private PaletteType _shown;

    protected override void Update()
    {
        if (Settings == null) return;
        var input = World.Input;
        int count = Enum.GetValues<PaletteType>().Length;
        // The remainder wraps the last palette round to the first: with five palettes, 4 + 1 gives
        // 0. This and the digit keys need the enum's values to run from 0 without gaps.
        if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Tab))
            Settings.ChangePalette((PaletteType)(((int)Settings.CurrentPalette + 1) % count));
        // Digit 1 picks value 0, digit 2 value 1, and so on. Digits are read after Space and Tab,
        // so a digit pressed in the same frame wins.
        for (int i = 0; i < count; i++)
            if (input.WasKeyPressed(Key.Digit1 + i)) Settings.ChangePalette((PaletteType)i);
        // The text is rebuilt only on a change of palette, wherever that change came from. The
        // empty-text test makes the first Update fill the label even when _shown already equals
        // the current palette.
        if (Label != null && (_shown != Settings.CurrentPalette || Label.Value.Length == 0))
        {
            _shown = Settings.CurrentPalette;
            Label.Value = $"{_shown}  (Space: next, 1-{count})";
        }
    }
}
