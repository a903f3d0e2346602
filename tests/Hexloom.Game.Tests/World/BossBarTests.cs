/*
 * Checks where a boss's health bar lands on the screen, measured in pixels through the camera.
 * Fight places a boss relative to the camera, wakes it with a hit and stops it from walking;
 * Corners then projects the four corners of the bar's frame. The tests compare those points with
 * the screen edges, the controls' share at the top and the boss's head.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Game.Tests.Cutting;

namespace Hexloom.Game.Tests.Enemies;

/// <summary>
/// Holds the fixture that every scene here is built on; it is disposed after each case.
/// </summary>
public sealed class BossBarTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>The screen corners of the bar's outer frame, as the camera sees it this frame.</summary>
    private static List<Vector3> Corners(CutScene s, SceneObject boss)
    {
        var back = boss.Transform.FindDeep("Frame")!;
        var size = back.Owner.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        var corners = new List<Vector3>();
        // Takes the corners from the mesh bounds in the frame's own space, so the bar's position,
        // turn and scale are all included. Z is kept as depth from the camera.
        foreach (float x in new[] { size.Min.X, size.Max.X })
            foreach (float y in new[] { size.Min.Y, size.Max.Y })
                corners.Add(s.Camera.WorldToScreenPoint(back.TransformPoint(new Vector3(x, y, 0f))));
        return corners;
    }

    private static (CutScene s, SceneObject boss) Fight(GameFixture fx, string kind, Vector3 offset)
    {
        var s = new CutScene(fx);
        var boss = s.Place(kind, s.Camera.Transform.Position with { Y = 0f } + offset);
        boss.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        boss.GetComponent<Enemy>()!.StartReaching(s.Camera.Transform);
        // The first hit wakes the boss and shows its bar.
        boss.GetComponent<MonsterHP>()!.Interact([], 30f);
        // The hit set the boss walking. With the mover off it keeps the distance the case asks
        // for, and the ticks that follow let the bar settle there.
        boss.GetComponent<CharacterMover>()!.Enabled = false;
        s.Tick(2);
        return (s, boss);
    }

    [Theory]
    // Close enough to strike, tall, off to a side, far, and behind the camera.
    [InlineData("SkeletonBoss", 0f, 1.2f)]
    [InlineData("SirenBoss", 0f, 1.5f)]
    [InlineData("SirenBoss", 1.5f, 1.2f)]
    [InlineData("PumpkinBoss", -2.5f, 2f)]
    [InlineData("AlienBoss", 0f, 6f)]
    [InlineData("PumpkinBoss", 3f, 18f)]
    [InlineData("SkeletonBoss", 0f, -3f)]
    public void The_health_bar_stays_whole_on_screen_below_the_controls(string kind, float side, float ahead)
    {
        var (s, boss) = Fight(_fx, kind, new Vector3(side, 0f, ahead));
        Assert.True(boss.FindChild("HPBar")!.ActiveInHierarchy);
        int w = s.World.ScreenWidth, h = s.World.ScreenHeight;
        var corners = Corners(s, boss);
        foreach (var c in corners)
        {
            Assert.True(c.Z > s.Camera.NearClip, $"{kind} at ({side}, {ahead}): a corner behind the camera");
            Assert.InRange(c.X, 0f, w);
            // Screen Y grows downwards, so the lower limit keeps the bar clear of the controls
            // along the top.
            Assert.InRange(c.Y, BossBarAnchor.TopControlsShare * h, h);
        }
        // Readable on a phone: the same good size at any distance.
        float width = corners.Max(c => c.X) - corners.Min(c => c.X);
        float height = corners.Max(c => c.Y) - corners.Min(c => c.Y);
        // On a screen 1000 pixels wide this allows 380 to 460, whether the boss stands 1.2 or 18
        // units ahead.
        Assert.InRange(width, 0.38f * w, 0.46f * w);
        Assert.True(height >= 0.02f * h, $"bar {height} px high");
    }

    [Fact]
    public void In_view_the_bar_hangs_over_the_bosss_head_and_follows_it()
    {
        var (s, boss) = Fight(_fx, "AlienBoss", new Vector3(1f, 0f, 9f));
        var head = s.Camera.WorldToScreenPoint(boss.Transform.TransformPoint(boss.FindChild("HPBar")!.GetComponent<BossBarAnchor>()!._headLocal));
        var corners = Corners(s, boss);
        float cx = corners.Average(c => c.X), bottom = corners.Max(c => c.Y);
        Assert.Equal(head.X, cx, 2f);
        // Positive means the bar's lower edge is above the head. It may overlap by one pixel at
        // most, or float up to a twentieth of the screen height.
        Assert.InRange(head.Y - bottom, -1f, 0.05f * s.World.ScreenHeight);

        boss.Transform.Position += new Vector3(-2f, 0f, 0f);
        s.Tick();
        // One tick after the boss moves two units sideways, the bar must have moved more than 20
        // pixels with it.
        Assert.True(Corners(s, boss).Average(c => c.X) < cx - 20f);
    }
}
