/*
 * Checks the path from pointer input to a recognised gesture: scripted input is played by world
 * ticks, the panel collects a stroke while the pointer is down, and some frames after release the
 * recognizer raises its answer. Rig wires these together and logs each answer with its frame
 * number, so tests can check both the result and the delay. Tests queue input first, run it out
 * with RunUntilInputDone, then tick a few more frames for the answer.
 */
using System.Numerics;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom.Engine.Tests.Kits;

public class GestureInputPanelTests
{
    private sealed class Rig
    {
        public readonly ScriptedInput Input = new();
        public readonly World World;
        public readonly GestureRecognizer Recognizer;
        public readonly GestureInputPanel Panel;
        public readonly List<(long frame, RecognitionResult result)> Answers = new();

        public Rig()
        {
            World = new World(new WorldOptions { Input = Input });
            Recognizer = World.CreateObject("recognizer").AddComponent<GestureRecognizer>();
            foreach (var p in RuneData.Patterns) Recognizer.AddPattern(p);
            Recognizer.GestureRecognized += r => Answers.Add((World.Time.FrameCount, r));
            // No reference set: the panel finds the world's recognizer.
            Panel = World.CreateObject("panel").AddComponent<GestureInputPanel>();
        }

        public void Run(int frames) { for (int i = 0; i < frames; i++) World.Tick(1f / 60f); }

        /// <summary>
        /// Returns the frame that consumed the last scripted input. For a bare drag that is the
        /// release frame; with Idle appended it lies later.
        /// </summary>
        public long RunUntilInputDone()
        {
            while (Input.PendingFrames > 0) World.Tick(1f / 60f);
            return World.Time.FrameCount;
        }
    }

    private static List<Vector2> Circle(Vector2 c, float r, int n)
    {
        var pts = new List<Vector2>();
        // Makes n + 1 points, the last at a full turn, so the stroke closes on its start. With n =
        // 40 and radius 120, neighbours are about 19 apart.
        for (int i = 0; i <= n; i++)
        {
            float a = i / (float)n * MathF.Tau;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return pts;
    }

    [Fact]
    public void A_drawn_rune_is_answered_by_the_recognizer_a_frame_after_release()
    {
        var rig = new Rig();
        rig.Input.Drag(Circle(new Vector2(270, 480), 120, 40));
        long releaseFrame = rig.RunUntilInputDone();
        // The release has been processed but the answer is still due, so an answer here would have
        // come in the same frame.
        Assert.Empty(rig.Answers);
        Assert.False(rig.Panel.IsRecording);
        Assert.InRange(rig.Panel.CurrentStroke.Count, 30, 42);
        rig.Run(3);
        var (frame, result) = Assert.Single(rig.Answers);
        Assert.True(frame > releaseFrame);
        Assert.Equal("Circle", result.Pattern.Id);
        Assert.Same(RuneData.Patterns[0], result.Pattern);
    }

    [Fact]
    public void A_tap_and_a_swipe_are_answered_with_the_shared_empty_result()
    {
        var rig = new Rig();
        rig.Input.Tap(new Vector2(100, 100)).Idle(3)
            .Drag(new[] { new Vector2(50, 800), new Vector2(200, 600), new Vector2(350, 400), new Vector2(500, 200) }, stepsBetween: 4).Idle(3);
        rig.RunUntilInputDone();
        Assert.Equal(2, rig.Answers.Count);
        // Strokes that match nothing still get an answer, so a listener hears about each one; the
        // result is compared by reference.
        Assert.All(rig.Answers, a => Assert.Same(RecognitionResult.Empty, a.result));
    }

    [Fact]
    public void Small_moves_are_not_recorded_and_an_inactive_panel_records_and_answers_nothing()
    {
        var rig = new Rig();
        rig.Panel.MinPointDistance = 10f;
        rig.Input.Drag(new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(6, 0), new Vector2(12, 0), new Vector2(13, 0) });
        rig.RunUntilInputDone();
        // Down point, the move past 10 px, and the release point.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(12, 0), new Vector2(13, 0) }, rig.Panel.CurrentStroke);

        // Lets the answer to the first stroke arrive before the log is cleared, so that it cannot
        // be mistaken for one to the next.
        rig.Run(3);
        rig.Answers.Clear();
        rig.Input.Drag(Circle(new Vector2(270, 480), 120, 30));
        rig.RunUntilInputDone();
        // Switched off after the release but before the answer: the answer is dropped.
        rig.Panel.Owner.SetActive(false);
        rig.Run(3);
        Assert.Empty(rig.Answers);

        // Drawn while the panel is inactive. The idle frames outlast the delay, so a late answer
        // would show up in the log.
        rig.Input.Drag(Circle(new Vector2(270, 480), 120, 30)).Idle(3);
        rig.RunUntilInputDone();
        Assert.Empty(rig.Answers);

        rig.Panel.Owner.SetActive(true);
        rig.Input.Drag(Circle(new Vector2(270, 480), 120, 30)).Idle(3);
        rig.RunUntilInputDone();
        Assert.Equal("Circle", Assert.Single(rig.Answers).result.Pattern.Id);
    }

    [Fact]
    public void Each_world_hears_only_its_own_recognizer_and_a_later_delay_waits_longer()
    {
        var a = new Rig();
        var b = new Rig();
        // The other panel keeps its default delay, which the checks below show to be one frame.
        b.Panel.RecognitionDelayFrames = 3;
        a.Input.Drag(Circle(new Vector2(200, 400), 100, 30));
        b.Input.Drag(Circle(new Vector2(200, 400), 100, 30));
        long releaseA = a.RunUntilInputDone();
        long releaseB = b.RunUntilInputDone();
        a.Run(5);
        b.Run(5);
        // Single also proves the separation: a recognizer hearing the other world's panel would
        // have logged a second answer.
        Assert.Equal(releaseA + 1, Assert.Single(a.Answers).frame);
        Assert.Equal(releaseB + 3, Assert.Single(b.Answers).frame);
    }
}
