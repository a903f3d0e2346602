using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// The look of the scene "Game": the first-person camera on the character, the sun, the palette that colours
/// sky, fog, light and the shared materials, and the world around the levels (ground, trees and rocks beside
/// the path, buildings, two bands of skyline), all static and few triangles.
/// </summary>
public static class GameLook
{
    public const float EyeHeight = 1.65f;
    public const float CameraPitch = 9f;
    public const float FieldOfView = 62f;

    /// <summary>Main levels run along +Z from the origin; bonus levels are laid out from here on.</summary>
    private const float BonusStart = 100f;

    /// <summary>Builds the look around <paramref name="character"/>; returns the main camera (its first child).</summary>
    public static Camera Build(World world, SceneObject character)
    {
        var mats = WorldMaterials.Of(world);
        var settings = RenderSettings.Of(world);
        settings.SkyEnabled = true;
        settings.SkyMidPoint = 0.45f;
        ArtObjects.UseSky(world);

        var sun = world.CreateObject("Directional Light");
        sun.Transform.LookAt(new Vector3(-0.45f, -0.8f, 0.55f));
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1f;

        // The palette follows the level handler from here on; until a level says otherwise it is the first block's.
        var palettes = world.CreateObject("MaterialColorSettings");
        var colors = palettes.AddComponent<MaterialColorSettings>().Bind(mats);
        colors.ChangePalette(LevelHandler.LookFor(1).palette);
        world.CreateObject("MaterialSettings").AddComponent<MaterialSettings>().Bind(mats[ArtMaterial.Insides]);

        var camObj = world.CreateObject("Main Camera", character.Transform);
        camObj.Tag = Camera.MainTag;
        camObj.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        camObj.Transform.LocalRotation = MathUtil.Euler(CameraPitch, 0f, 0f);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = 140f;
        camera.BackgroundColor = settings.SkyMid;
        camObj.AddComponent<PlayerForward>();

        BuildSurroundings(world);
        return camera;
    }

    /// <summary>The world beyond the levels: one ground, and a street of scenery for the main and the bonus stretch.</summary>
    public static SceneObject BuildSurroundings(World world)
    {
        var root = world.CreateObject("Surroundings");
        var t = root.Transform;
        var ground = new ArtBuilder("world ground").Shade(1f, 1f, 0f, 1f);
        ground.Box(ArtMaterial.Ground, new Vector3(0f, -0.5f, 0f), new Vector3(220f, 1f, 320f));
        LevelArt.Piece(world, t, "Ground", ground.Build(), new Vector3(0f, -0.06f, 110f));
        Street(world, t, 0f, 1);
        Street(world, t, BonusStart, 2);
        return root;
    }

    /// <summary>Trees and rocks beside the path, buildings further out, and two bands of skyline ahead.</summary>
    private static void Street(World world, Transform parent, float z0, int seed)
    {
        var t = world.CreateObject($"Street {seed}", parent).Transform;
        var rnd = new Random(seed * 97 + 5);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        Quaternion Yaw(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);

        var trees = new ArtMesh[4];
        for (int i = 0; i < trees.Length; i++) trees[i] = WorldArt.Tree(i + seed * 4);
        var rocks = new ArtMesh[3];
        for (int i = 0; i < rocks.Length; i++) rocks[i] = WorldArt.Rock(i + seed * 3, 0.7f + 0.3f * i);

        // Behind the start too: the first look back over a turn must not find the edge of the world.
        for (int i = 0; i < 26; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * R(5.6f, 11f);
            float z = z0 - 8f + i * 2.3f + R(0f, 1.2f);
            LevelArt.Piece(world, t, $"Tree {i}", trees[i % trees.Length], new Vector3(x, 0f, z), Yaw(R(0f, 6.3f)), new Vector3(R(0.85f, 1.25f)));
        }
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            float x = side * R(4.6f, 7.5f);
            float z = z0 - 3f + i * 3.6f + R(0f, 2f);
            LevelArt.Piece(world, t, $"Rock {i}", rocks[i % rocks.Length], new Vector3(x, -0.05f, z), Yaw(R(0f, 6.3f)));
        }
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float h = 8f + 10f * ArtBuilder.Hash01(seed * 31 + i);
            var b = WorldArt.Building(R(5f, 8f), R(5f, 8f), h, seed * 10 + i);
            LevelArt.Piece(world, t, $"Building {i}", b, new Vector3(side * R(14f, 19f), 0f, z0 + 12f + i * 6.5f), Yaw(side * R(0f, 0.2f)));
        }
        LevelArt.Piece(world, t, "Skyline Near", WorldArt.Skyline(170f, 44, 0, seed), new Vector3(0f, 0f, z0 + 70f), scale: new Vector3(1f, 0.55f, 1f));
        LevelArt.Piece(world, t, "Skyline Far", WorldArt.Skyline(230f, 48, 1, seed + 1), new Vector3(0f, 0f, z0 + 86f), scale: new Vector3(1f, 0.7f, 1f));
    }
}
