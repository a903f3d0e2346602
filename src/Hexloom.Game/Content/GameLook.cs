using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// The look of the scene "Game": the first-person camera on the character, the sun, the palette that colours
/// sky, fog, light and the shared materials, and the one ground under every level, static and few triangles.
/// </summary>
public static class GameLook
{
    public const float EyeHeight = 1.65f;
    public const float CameraPitch = 9f;
    public const float FieldOfView = 62f;
    /// <summary>Where the sun shines: from behind the left shoulder, high.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.55f));
    /// <summary>Where the sky's gradient turns from its top colour to its middle one (0 top of the frame, 1 bottom).</summary>
    public const float SkyMidPoint = 0.45f;

    /// <summary>The world ground: x within half the width either side, z from <see cref="GroundFrom"/> on.</summary>
    public const float GroundWidth = 300f;
    public const float GroundFrom = -50f;
    public const float GroundLength = 600f;

    /// <summary>Builds the look around <paramref name="character"/>; returns the main camera (its first child).</summary>
    public static Camera Build(World world, SceneObject character)
    {
        var mats = WorldMaterials.Of(world);
        var settings = RenderSettings.Of(world);
        settings.SkyEnabled = true;
        settings.SkyMidPoint = SkyMidPoint;
        ArtObjects.UseSky(world);

        var sun = world.CreateObject("Directional Light");
        sun.Transform.LookAt(SunDirection);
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

    /// <summary>
    /// The world beyond the levels: one ground under every main and bonus level. Trees, buildings and
    /// skylines come with each level (<see cref="LevelScenery"/>).
    /// </summary>
    public static SceneObject BuildSurroundings(World world)
    {
        var root = world.CreateObject("Surroundings");
        var ground = new ArtBuilder("world ground").Shade(1f, 1f, 0f, 1f);
        ground.Box(ArtMaterial.Ground, new Vector3(0f, -0.5f, 0f), new Vector3(GroundWidth, 1f, GroundLength));
        LevelArt.Piece(world, root.Transform, "Ground", ground.Build(), new Vector3(0f, -0.06f, GroundFrom + GroundLength * 0.5f));
        return root;
    }
}
