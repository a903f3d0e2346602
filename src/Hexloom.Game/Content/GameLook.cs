using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// The look of the scene "Game": the first-person camera on the character, sun, ambient light, fog and sky,
/// the meadow around the levels, and the pointer glow.
/// </summary>
public static class GameLook
{
    public const float EyeHeight = 1.65f;
    public const float CameraPitch = 9f;
    public const float FieldOfView = 62f;

    /// <summary>Builds the look around <paramref name="character"/>; returns the main camera (its first child).</summary>
    public static Camera Build(World world, SceneObject character)
    {
        var settings = RenderSettings.Of(world);
        settings.SkyEnabled = true;
        settings.SkyTop = Color.FromHex("#4F8FD6");
        settings.SkyMid = Color.FromHex("#A9D6F2");
        settings.SkyBottom = Color.FromHex("#EAF2E2");
        settings.SkyMidPoint = 0.42f;
        settings.FogEnabled = true;
        settings.FogColor = Color.FromHex("#C9E3EE");
        settings.FogStart = 16f;
        settings.FogEnd = 62f;
        settings.AmbientColor = Color.FromHex("#6E7893");

        var sun = world.CreateObject("Directional Light");
        sun.Transform.LookAt(new Vector3(0.45f, -0.85f, 0.55f));
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.FromHex("#FFF2DD");
        light.Intensity = 0.95f;

        var camObj = world.CreateObject("Main Camera", character.Transform);
        camObj.Tag = Camera.MainTag;
        camObj.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        camObj.Transform.LocalRotation = MathUtil.Euler(CameraPitch, 0f, 0f);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = 120f;
        camera.BackgroundColor = settings.SkyMid;
        camObj.AddComponent<PlayerForward>();

        BuildMeadow(world);
        return camera;
    }

    private static void BuildMeadow(World world)
    {
        var root = world.CreateObject("Meadow");
        LevelArt.Part(world, root.Transform, "Ground", Engine.Kits.Primitives.Plane(90f, 160f, 6), LevelArt.Grass, new Vector3(0f, -0.01f, 55f));
        var patch = Engine.Kits.Primitives.Plane(1f, 1f, 1);
        var rnd = new Random(11);
        for (int i = 0; i < 18; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * 14f;
            float z = -4f + i * 4.5f + (float)rnd.NextDouble() * 3f;
            LevelArt.Part(world, root.Transform, $"Patch {i}", patch, LevelArt.GrassDark, new Vector3(x, 0f, z),
                new Vector3(2f + (float)rnd.NextDouble() * 4f, 1f, 1.5f + (float)rnd.NextDouble() * 3f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * 3f));
        }
        for (int i = 0; i < 34; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (5f + (float)rnd.NextDouble() * 9f);
            float z = -3f + i * 2.1f + (float)rnd.NextDouble() * 1.5f;
            var tree = world.CreateObject($"Tree {i}", root.Transform);
            tree.Transform.Position = new Vector3(x, 0f, z);
            LevelArt.Tree(world, tree.Transform, 0.85f + (float)rnd.NextDouble() * 0.6f, i);
        }
    }
}
