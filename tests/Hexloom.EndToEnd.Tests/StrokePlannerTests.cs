/*
 * Checks the strokes StrokePlanner plots, as arrays of pixel positions on a 540 by 960 screen.
 * Project turns a world box into a screen rectangle through a projection delegate, and the other
 * calls lay points across a chain, across a body or along a rune template. The tests share only
 * the screen size and can run in any order.
 */
using System.Numerics;
using Hexloom.Autoplay;
using Hexloom.Engine.Rendering;

namespace Hexloom.EndToEnd.Tests;

public class StrokePlannerTests
{
    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// The camera sits at the origin facing +Z, so a box centred on that axis projects around (270,
    /// 480), the middle of the screen.
    /// </summary>
    private static Vector3 LookingDownZ(Vector3 p) =>
        CameraMath.WorldToScreenPoint(Vector3.Zero, Quaternion.Identity, 60f, p, 540, 960);

    [Fact]
    public void Project_GivesTheScreenRectangle_OrNullWhenAnyOfTheBoxIsBehindTheCamera()
    {
        var ahead = StrokePlanner.Project(new Bounds(new Vector3(-1, -1, 4), new Vector3(1, 1, 5)), LookingDownZ);
        Assert.NotNull(ahead);
        Assert.Equal(270f, ahead!.Value.Center.X, 1f);
        Assert.Equal(480f, ahead.Value.Center.Y, 1f);
        Assert.True(ahead.Value.Size.X > 100f && ahead.Value.Size.Y > 100f);
        // This box runs from z = -1 to z = 5, so it is only partly behind the camera and still
        // gives no rectangle.
        Assert.Null(StrokePlanner.Project(new Bounds(new Vector3(-1, -1, -1), new Vector3(1, 1, 5)), LookingDownZ));
        Assert.Null(StrokePlanner.Project(Bounds.Empty, LookingDownZ));
    }

    [Theory]
    [InlineData(270, 200, 270, 400)]   // hanging straight down
    [InlineData(200, 200, 300, 400)]   // slanted to the right
    [InlineData(300, 200, 200, 400)]   // slanted to the left
    [InlineData(270, 300, 270, 300)]   // seen end on: a point
    public void AcrossChain_IsAtRightAnglesToTheChain_ThroughItsMiddle_LeftToRight(float x0, float y0, float x1, float y1)
    {
        var from = new Vector2(x0, y0);
        var to = new Vector2(x1, y1);
        var centre = (from + to) * 0.5f;
        var stroke = StrokePlanner.AcrossChain(from, to, centre, 20f, Screen);
        var dir = stroke[^1] - stroke[0];
        var axis = to - from;
        // A zero-length axis cannot be normalized, so the end-on case is checked for a level
        // stroke instead.
        if (axis.LengthSquared() > 0) Assert.Equal(0f, Vector2.Dot(Vector2.Normalize(dir), Vector2.Normalize(axis)), 3);
        else Assert.Equal(0f, dir.Y, 3);
        Assert.True(dir.X > 0f);
        Assert.True(dir.Length() >= StrokePlanner.MinLength - 0.01f);
        Assert.Equal(centre, (stroke[0] + stroke[^1]) * 0.5f);
    }

    [Fact]
    public void AcrossBody_ReachesPastBothSides_AtDifferentHeightsOnLaterAttempts_AndStaysOnScreen()
    {
        var body = new ScreenRect(new Vector2(200, 300), new Vector2(340, 700));
        var heights = new HashSet<int>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var s = StrokePlanner.AcrossBody(body, attempt, Screen);
            Assert.True(s[0].X < body.Min.X && s[^1].X > body.Max.X);
            Assert.InRange(s[s.Length / 2].Y, body.Min.Y, body.Max.Y);
            // Heights are cut to whole pixels, so three entries mean the attempts differ visibly.
            heights.Add((int)s[s.Length / 2].Y);
        }
        Assert.Equal(3, heights.Count);

        // Both sides of this body lie off the screen, so staying on screen must win over reaching
        // past them.
        var huge = new ScreenRect(new Vector2(-300, 100), new Vector2(900, 500));
        foreach (var p in StrokePlanner.AcrossBody(huge, 0, Screen))
            Assert.True(p.X >= 0 && p.X <= Screen.X && p.Y >= 0 && p.Y <= Screen.Y, $"{p} is off the screen");
    }

    [Fact]
    public void Rune_IsTheTemplateScaledToTheSize_CentredOnTheScreen_InItsOrder()
    {
        Vector2[] zigzag = [new(10, 10), new(90, 40), new(10, 60), new(90, 90)];
        var rune = StrokePlanner.Rune(zigzag, Screen, 200f);
        // The template spans 80 units, so 200 pixels means a scale of 2.5 about its middle (50,
        // 50): x = 270 - 40 * 2.5 = 170.
        Assert.Equal(new Vector2(170, 380), rune[0]);
        Assert.Equal(new Vector2(370, 580), rune[3]);
        Assert.Equal(new Vector2(370, 455), rune[1]);
    }
}
