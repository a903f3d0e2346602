/*
 * Covers the replay format from both ends: writing and reading it as text, refusing bad content,
 * and recording a world's input so that a second world can repeat it. A replay is a header line
 * followed by one JSON record per line, grouped into segments, one for each world played. The
 * first tests send a sample through Write and Read; the table of bad inputs then checks that Read
 * throws a ReplayException whose message names the problem. Load is tested on real paths, and the
 * last test joins recorder and player frame by frame.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Replays;

namespace Hexloom.Game.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// A valid header shared by the bad cases, so that what is refused is the line added after it
    /// or the one value replaced in it.
    /// </summary>
    private const string Header = """{"replay":"hexloom-replay","format":1,"content":"sha256:00","args":["--autoplay","--levels","1-1"],"seed":12345,"screen":[540,960]}""";

    private static ReplayFile Sample()
    {
        var file = new ReplayFile { Content = "sha256:ab", Seed = 7, Progress = [1, 2, 3], Settings = "{\"SFX\":1}", Hash = "00ff" };
        file.Args.AddRange(["--autoplay", "--levels", "1-2"]);
        var fixedStep = new ReplaySegment { Level = 1, Frames = 40, Result = "{\"level\":1}", Complete = true };
        // Two events share frame 2, so the order within one frame has to survive as well as the
        // frame number.
        fixedStep.Events.Add((2, ReplayEvent.FromPointer(new PointerEvent(PointerEventKind.Down, new Vector2(270.125f, 595.2f)))));
        fixedStep.Events.Add((2, ReplayEvent.FromKey(Key.F1, true)));
        // These coordinates need their full float precision in the text; a shortened 959.99994
        // would read back as 960 and fail the comparison.
        fixedStep.Events.Add((3, ReplayEvent.FromPointer(new PointerEvent(PointerEventKind.Move, new Vector2(1e-3f, 959.99994f)))));
        fixedStep.Events.Add((39, ReplayEvent.FromPointer(new PointerEvent(PointerEventKind.Up, new Vector2(4, 5)))));
        var timed = new ReplaySegment { Level = 2, Frames = 700, Mark = 650, Complete = true, Deltas = [] };
        // One delta per frame, in ten-thousandths of a second: the values cycle through 160 to
        // 176, or 0.0160 to 0.0176 s. The changing pattern makes a lost or shifted entry visible,
        // which a constant step would hide.
        for (int i = 0; i < 700; i++) timed.Deltas.Add((ushort)(160 + i % 17));
        timed.Events.Add((699, ReplayEvent.FromKey(Key.F9, false)));
        file.Segments.Add(fixedStep);
        file.Segments.Add(timed);
        return file;
    }

    [Fact]
    public void A_written_replay_reads_back_exactly()
    {
        var file = Sample();
        var text = new StringWriter();
        file.Write(text);
        var back = ReplayFile.Read(new StringReader(text.ToString()));

        Assert.Empty(back.Warnings);
        Assert.Equal((file.Content, file.Seed, file.Hash, file.Settings), (back.Content, back.Seed, back.Hash, back.Settings));
        Assert.Equal(file.Args, back.Args);
        Assert.Equal(file.Progress, back.Progress);
        Assert.Equal(2, back.Segments.Count);
        for (int s = 0; s < 2; s++)
        {
            var (a, b) = (file.Segments[s], back.Segments[s]);
            // Fields are compared one by one, and the two lists by their elements, because a
            // segment read back is a new object.
            Assert.Equal((a.Level, a.Frames, a.Mark, a.Result), (b.Level, b.Frames, b.Mark, b.Result));
            Assert.Equal(a.Events, b.Events); // floats round-trip to the bit
            Assert.Equal(a.Deltas, b.Deltas);
            Assert.True(b.Complete);
        }
    }

    [Fact]
    public void A_file_cut_off_mid_world_plays_up_to_its_last_event_with_a_warning()
    {
        var text = new StringWriter();
        Sample().Write(text);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Header, first world whole, then the second world's start and nothing else.
        var cut = string.Join('\n', lines.TakeWhile(l => !l.StartsWith("{\"dtFrom\"", StringComparison.Ordinal)));
        var back = ReplayFile.Read(new StringReader(cut));

        // A missing end is only a warning, unlike the malformed content below, so the finished
        // first world stays playable.
        Assert.Single(back.Warnings);
        Assert.True(back.Segments[0].Complete);
        var last = back.Segments[1];
        Assert.False(last.Complete);
        Assert.Equal(0, last.Frames); // its frame times never arrived, so nothing of it can be played exactly
        Assert.Empty(last.Events);
    }

    /// <summary>
    /// Pairs of file content and a piece of the message it must produce. Most rows open world 0
    /// correctly and then add one bad record, such as frame 4 after frame 5, or an end at 3 frames
    /// when input was seen on frame 5. The last row instead shrinks the screen width in the header
    /// from 540 to 5.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "empty" },
        { "not json", "line 1: not JSON" },
        { "{\"replay\":\"other\",\"format\":1}", "not a Hexloom replay" },
        { Header, "holds no input" },
        { Header + "\n{\"f\":1,\"e\":[]}", "input outside a world" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"f\":99999999999,\"e\":[]}", "out of range" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"f\":5,\"e\":[]}\n{\"f\":4,\"e\":[]}", "comes after frame 5" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"f\":5,\"e\":[[\"x\",1,2]]}", "unknown event kind 'x'" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"f\":5,\"e\":[[\"kd\",\"42\"]]}", "unknown key '42'" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"f\":5,\"e\":[[\"d\",1e30,2]]}", "pointer position out of range" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"f\":5,\"e\":[[\"d\",1]]}", "malformed record" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"f\":5,\"e\":[]}\n{\"end\":0,\"frames\":3}", "lies past the world's 3 frames" },
        { Header + "\n{\"segment\":0,\"level\":0}", "level 0 out of range" },
        { Header + "\n{\"segment\":3}", "world 3 out of order" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"what\":1}", "unknown record" },
        { Header + "\n{\"segment\":0,\"level\":1}\n{\"end\":0,\"frames\":3}\n{\"hash\":\"a\"}\n{\"segment\":1}", "nothing may follow" },
        { Header + "\n" + new string(' ', ReplayFile.MaxLineChars + 5), "longer than" },
        { Header.Replace("[540,960]", "[5,960]"), "frame size" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Malformed_or_hostile_files_are_refused_with_a_message_naming_the_fault(string content, string expected)
    {
        // Assert.Throws accepts only this exact type, so a JSON or number parsing exception that
        // escaped from the reader would fail the test too.
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(new StringReader(content)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Files_that_are_too_large_or_not_regular_are_refused_before_they_are_read()
    {
        // Everything is created in a temporary folder that the finally block removes even when an
        // assertion fails.
        var dir = Directory.CreateTempSubdirectory("hexloom-replay-").FullName;
        try
        {
            // A sparse gigabyte costs nothing on disk and must not be read.
            var huge = Path.Combine(dir, "huge.jsonl");
            using (var f = File.Create(huge)) f.SetLength(1L << 30);
            Assert.Contains("at most 64 MB", Assert.Throws<ReplayException>(() => ReplayFile.Load(huge)).Message);
            Assert.Contains("is a folder", Assert.Throws<ReplayException>(() => ReplayFile.Load(dir)).Message);
            Assert.Contains("no replay file", Assert.Throws<ReplayException>(() => ReplayFile.Load(Path.Combine(dir, "none"))).Message);
            if (!OperatingSystem.IsWindows())
            {
                // This device supplies zeros without end, so it has to be refused by its kind:
                // there is no size to compare with the limit.
                Assert.Contains("not a regular file", Assert.Throws<ReplayException>(() => ReplayFile.Load("/dev/zero")).Message);
                var fifo = Path.Combine(dir, "fifo");
                // The pipe is made by the system's own tool. Waiting for it to exit matters,
                // because otherwise Load could run before the pipe exists and fail for a different
                // reason.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
                Assert.True(File.Exists(fifo), "mkfifo made no FIFO");
                // Opening a FIFO for reading would wait for a writer forever.
                Assert.Contains("not a regular file", Assert.Throws<ReplayException>(() => ReplayFile.Load(fifo)).Message);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_recorder_keeps_events_on_the_frame_they_were_queued_and_the_input_gives_them_back_there()
    {
        var world = new World();
        // Trace of the script: frames 0 and 1 are idle, the press falls on frame 2, the move on 3,
        // frames 4 to 6 are idle, the release falls on 7 and the key on 8. These are the four
        // frame numbers expected from the recorder.
        var script = new ScriptedInput().Idle(2).Press(new Vector2(10, 20)).MoveTo(new Vector2(30, 40)).Idle(3).Release(new Vector2(50, 60)).KeyDown(Key.F2);
        world.InputSource = script;
        var recorder = new ReplayRecorder(world, null, fixedStep: false);
        var seen = new List<(long, bool, bool, Vector2)>();
        for (int i = 0; i < 10; i++)
        {
            // The world must tick with the value Step returns, not with the raw one. The raw steps
            // differ by 0.00001 s, finer than the ten-thousandths a segment stores, so ticking
            // with them could drift from the replay.
            world.Tick(recorder.Step(0.01666f + i * 1e-5f));
            // Sampled after the tick in both loops, so the two lists can be compared entry by
            // entry.
            seen.Add((world.Time.FrameCount, world.Input.PointerDown, world.Input.PointerUp, world.Input.PointerPosition));
        }
        Assert.Equal(10, recorder.Segment.Frames);
        Assert.Equal([2L, 3, 7, 8], recorder.Segment.Events.Select(e => e.Frame));

        var again = new World();
        var input = new ReplayInput(again, recorder.Segment);
        again.InputSource = input;
        int drags = 0;
        input.DragStarted += () => drags++;
        var replayed = new List<(long, bool, bool, Vector2)>();
        var times = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            // NextStep comes before the tick, as it supplies the recorded length of the frame
            // about to run.
            float dt = input.NextStep();
            times.Add(dt);
            again.Tick(dt);
            replayed.Add((again.Time.FrameCount, again.Input.PointerDown, again.Input.PointerUp, again.Input.PointerPosition));
        }
        Assert.Equal(seen, replayed);
        Assert.Equal(recorder.Segment.Deltas!.Select(d => d / 10_000f), times);
        // The key goes down on frame 8 and is never released, so after ten ticks it may count as
        // held and no longer as newly pressed.
        Assert.True(again.Input.WasKeyPressed(Key.F2) || again.Input.IsKeyHeld(Key.F2));
        // The script holds one press, so exactly one drag may be announced.
        Assert.Equal(1, drags);
    }
}
