/*
 * Pins down the conventions that camera and light code share: which way screen pixels, depth and
 * the GL view run, and which camera or light is in force. The projection tests place a camera in a
 * 540 by 960 world, send points through it and compare pixels. The selection tests add, switch off
 * or destroy objects in a world and ask again after each change, so an answer that went stale
 * would fail.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void Screen_point_to_ray_and_back_round_trips_for_a_turned_camera()
    {
        var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = RenderFixtures.CameraAt(w, new Vector3(1f, 4f, -7f), new Vector3(-2f, 0.5f, 5f));
        cam.FieldOfView = 55f;
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(270, 480), new Vector2(500, 900), new Vector2(13, 777) })
        {
            // Any depth along the ray must land on the same pixel; 9 units is one sample, and a
            // positive Z says the point is in front of the camera.
            var ray = cam.ScreenPointToRay(px);
            var world = ray.GetPoint(9f);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
            Assert.True(back.Z > 0f);
        }
    }

    [Fact]
    public void Left_handed_screen_axes_right_is_right_and_up_is_up()
    {
        var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = RenderFixtures.CameraAt(w, Vector3.Zero, Vector3.UnitZ);
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-5f);

        var right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 5f));
        var up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 5f));
        var behind = cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f));
        Assert.True(right.X > 270f && MathF.Abs(right.Y - 480f) < 1e-3f);
        // Pixel Y grows downwards, so a point above the centre has a Y below 480.
        Assert.True(up.Y < 480f);
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void Field_of_view_is_vertical()
    {
        var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = RenderFixtures.CameraAt(w, Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = 90f;
        // At 90° vertical, a point 1 up at distance 1 sits on the top edge.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0f, 1f, 1f)).Y, 3);
        // The horizontal edge is at aspect × tan(45°).
        Assert.Equal(540f, cam.WorldToScreenPoint(new Vector3(540f / 960f, 0f, 1f)).X, 2);
    }

    [Fact]
    public void Gl_view_mirrors_z_so_points_in_front_land_at_negative_depth()
    {
        // Seen from z = -5 the point is 5 ahead, at (2, 1, 5); mirroring Z makes that -5 and
        // leaves X and Y alone.
        var view = CameraMath.GlView(new Vector3(0, 0, -5), Quaternion.Identity);
        var p = Vector3.Transform(new Vector3(2f, 1f, 0f), view);
        Assert.Equal(new Vector3(2f, 1f, -5f), p);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_and_follows_activation()
    {
        var w = new World();
        var first = RenderFixtures.CameraAt(w, Vector3.Zero, Vector3.UnitZ);
        Assert.Same(first, Camera.GetMain(w));
        var tagged = RenderFixtures.CameraAt(w, Vector3.Zero, Vector3.UnitZ, Camera.MainTag);
        Assert.Same(tagged, Camera.GetMain(w));
        tagged.Owner.SetActive(false);
        Assert.Same(first, Camera.GetMain(w));
        w.Destroy(first.Owner);
        // The query comes after a tick, so the test does not ask whether a camera is gone straight
        // after Destroy.
        w.Tick(0.016f);
        Assert.Null(Camera.GetMain(w));
    }

    [Fact]
    public void An_active_directional_light_overrides_the_settings_light()
    {
        var w = new World();
        var settings = RenderSettings.Of(w);
        settings.LightDirection = new Vector3(0f, -2f, 0f);
        settings.LightColor = Color.White; settings.LightIntensity = 0.5f;
        var reg = RenderRegistry.Of(w);
        // The direction (0, -2, 0) comes back at unit length, and intensity 0.5 scales the colour
        // but not its alpha.
        Assert.Equal((-Vector3.UnitY, new Color(0.5f, 0.5f, 0.5f, 1f)), reg.ResolveLight(settings));

        var sun = w.CreateObject("sun");
        sun.Transform.LookAt(new Vector3(1f, 0f, 0f));
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.Red; light.Intensity = 2f;
        // Red at intensity 2 gives 2, so the colour is not cut off at 1.
        var (dir, color) = reg.ResolveLight(settings);
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-5f);
        Assert.Equal(new Color(2f, 0f, 0f, 1f), color);

        sun.SetActive(false);
        Assert.Equal(-Vector3.UnitY, reg.ResolveLight(settings).direction);
    }
}
