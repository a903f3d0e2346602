/*
 * Exercises the file layer behind settings with damaged, oversized and unusual files in a
 * temporary directory. The settings tests write a file by hand, open a store with a capturing log,
 * and check which keys survive, what is warned about and what lies on disk after Save. They rely
 * on the rule that a damaged file stays untouched until a real change is saved, and is then moved
 * aside under a "damaged" name. The remaining tests call AtomicFile and SafeFile directly for
 * cleanup of old copies and temporaries, and for reads that must refuse instead of blocking.
 */
using System.Diagnostics;
using Hexloom.Engine.Storage;

namespace Hexloom.Engine.Tests.Storage;

/// <summary>Damaged settings files keep their good keys; refused files are moved aside, never silently replaced.</summary>
public class SettingsDamageTests
{
    /// <summary>
    /// Each call has its own Log and sink, so a reopened store's warnings are not mixed with those
    /// of the first.
    /// </summary>
    private static (SettingsStore store, CaptureLogSink sink) Open(string path)
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        return (new SettingsStore(path, log), sink);
    }

    /// <summary>
    /// Lists entries of any kind, so a symbolic link that was moved aside is found as well as a
    /// regular file.
    /// </summary>
    private static string[] Aside(string dir) => Directory.GetFileSystemEntries(dir, "s.json.damaged-*");

    /// <summary>
    /// Each row pairs a readable "good" key with one fault. In the last row "bad" is a section
    /// rather than a key, and the warning must still name it.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"good\":7,\"bad\":1.5}}")]                        // a fraction
    [InlineData("{\"ints\":{\"good\":7,\"bad\":99999999999}}")]                // past 32 bits
    [InlineData("{\"ints\":{\"good\":7,\"bad\":\"x\"}}")]                      // a string among the integers
    [InlineData("{\"ints\":{\"good\":7},\"strings\":{\"bad\":\"\\ud800\"}}")]  // a lone surrogate
    [InlineData("{\"ints\":{\"good\":7},\"strings\":{\"bad\":null}}")]
    [InlineData("{\"ints\":{\"good\":7},\"bad\":{\"x\":1}}")]                  // a section this store never writes
    public void ABadEntry_IsSkippedWithAWarning_TheOthersKept_AndTheFileKeptAsideWhenNextWritten(string content)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.json");
        File.WriteAllText(path, content);
        var (s, sink) = Open(path);
        Assert.Equal(7, s.GetInt("good"));
        Assert.False(s.HasKey("bad"));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("skipped") && m.Contains("bad"));

        Assert.True(s.Save()); // nothing changed: the file stays as it is
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Empty(Aside(dir.Path));

        // The first real change. Only now does Save write, and the damaged text must survive byte
        // for byte in the moved copy.
        s.SetInt("new", 1);
        Assert.True(s.Save());
        var aside = Assert.Single(Aside(dir.Path));
        Assert.Equal(content, File.ReadAllText(aside));
        var (again, againSink) = Open(path);
        Assert.Equal((7, 1), (again.GetInt("good"), again.GetInt("new")));
        // The rewritten file holds just the valid entries, so reopening it brings no further
        // warnings.
        Assert.Empty(againSink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AByteOrderMark_IsAccepted()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.json");
        // The first three bytes are the UTF-8 byte order mark, which a JSON parser working on raw
        // bytes does not accept by itself.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"ints\":{\"SFX\":0},\"strings\":{\"PellowID\":\"Pellow_x\"}}"u8]);
        var (s, sink) = Open(path);
        // The default of 1 tells a stored 0 from a missing key.
        Assert.Equal((0, "Pellow_x"), (s.GetInt("SFX", 1), s.GetString("PellowID")));
        Assert.Empty(sink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The second row holds a complete "a" entry and lacks only the closing brace. The key must
    /// still be absent: entries are rescued one by one only when the document as a whole parses.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":1}")]
    [InlineData("[1,2]")]
    [InlineData("\u0000\u0001garbage")]
    public void AFileThatCannotBeParsed_StartsEmpty_IsNotOverwrittenByARunThatChangedNothing_AndIsKeptAside(string content)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.json");
        File.WriteAllText(path, content);
        var (s, sink) = Open(path);
        Assert.False(s.HasKey("a"));
        // Exactly one at this point; the "kept as" warning comes later, when the changed settings
        // are saved.
        Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.True(s.Save());
        Assert.Equal(content, File.ReadAllText(path));

        s.SetInt("b", 2);
        Assert.True(s.Save());
        Assert.Equal(content, File.ReadAllText(Assert.Single(Aside(dir.Path))));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("kept as"));
        Assert.Equal(2, Open(path).store.GetInt("b"));
    }

    [Fact]
    public void MovingAside_KeepsTheThreeNewestCopies()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.json");
        // Passing explicit times a minute apart gives the copies a definite age order, without
        // depending on how fast the loop runs.
        var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(path, $"copy {i}");
            Assert.NotNull(AtomicFile.MoveAside(path, out _, start.AddMinutes(i)));
        }
        var kept = Aside(dir.Path).Select(File.ReadAllText).Order().ToArray();
        // Five moves with three copies kept: "copy 0" and "copy 1" have been deleted.
        Assert.Equal(["copy 2", "copy 3", "copy 4"], kept);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void StaleTemporaryFiles_OfGoneProcesses_AreRemoved_OthersStay()
    {
        using var dir = new TempDir();
        // The process id sits inside the file name, which lets the cleanup tell whose temporary it
        // is.
        string Temp(int pid) => Path.Combine(dir.Path, $".Settings.json.{pid}.{Guid.NewGuid():N}.tmp");
        var gone = Temp(int.MaxValue - 7);              // no such process
        var mine = Temp(Environment.ProcessId);          // a write of this process in flight
        // Process 1 exists on a running Unix system; 2 is used when the test itself runs as
        // process 1, so that the id is never its own.
        var old = Temp(Environment.ProcessId == 1 ? 2 : 1); // a live pid, but a day old: the id was reused
        var other = Path.Combine(dir.Path, ".hidden.tmp"); // not one of ours
        foreach (var f in new[] { gone, mine, old, other }) File.WriteAllText(f, "x");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-1));
        // The two removed are gone, whose process does not exist, and old, whose age outweighs its
        // live id.
        Assert.Equal(2, AtomicFile.RemoveStaleTemporaries(dir.Path));
        Assert.Equal(new[] { mine, other }.Order(), Directory.GetFiles(dir.Path).Order());
    }
}

/// <summary>Only regular files are read, each with a cap: nothing on disk can hang a read or exhaust memory.</summary>
public class SafeFileTests
{
    /// <summary>
    /// The /dev entries are paths used as they stand; the other names are recipes that the switch
    /// below builds inside the temporary directory.
    /// </summary>
    public static TheoryData<string> SpecialFiles => new() { "fifo", "/dev/zero", "/dev/urandom", "folder", "link to /dev/zero", "link to fifo", "dangling link", "loop" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async System.Threading.Tasks.Task ASpecialFile_IsRefusedAtOnce_WithAReason(string kind)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "Data_Rurid.dat");
        var fifo = Path.Combine(dir.Path, "pipe");
        // Runs the external mkfifo command for every kind, even where the pipe goes unused, so
        // these cases need a Unix system.
        using (var mk = Process.Start("mkfifo", fifo)!)
        {
            await mk.WaitForExitAsync();
            Assert.Equal(0, mk.ExitCode);
        }
        switch (kind)
        {
            case "fifo": File.Move(fifo, path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to fifo": File.CreateSymbolicLink(path, fifo); break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(dir.Path, "nothing")); break;
            // A link to itself can never be resolved, so opening it fails in the operating system.
            case "loop": File.CreateSymbolicLink(path, path); break;
            default: path = kind; break;
        }
        // TryRead is synchronous, and opening a pipe that has no writer can block indefinitely.
        // Running it on another thread leaves the test free to time out.
        var read = System.Threading.Tasks.Task.Run(() => (SafeFile.TryRead(path, SafeFile.ProgressCap, out var refusal, out var reason), refusal, reason));
        var (bytes, r, why) = await read.WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here, not forever
        Assert.Null(bytes);
        Assert.NotEqual(ReadRefusal.None, r);
        Assert.False(string.IsNullOrEmpty(why));
        // The dangling link and the loop lead to no file whose type could be checked, so for them
        // any refusal with a reason is enough.
        if (kind is "fifo" or "/dev/zero" or "/dev/urandom" or "folder" or "link to /dev/zero" or "link to fifo")
            Assert.Equal(ReadRefusal.NotRegular, r);
    }

    [Fact]
    public void ARegularFile_IsReadWhole_AndOneOverTheCapIsRefused()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "f");
        File.WriteAllBytes(path, new byte[1000]);
        // The cap is inclusive: 1000 bytes pass at 1000 and are refused at 999.
        Assert.Equal(1000, SafeFile.TryRead(path, 1000, out _, out _)!.Length);
        Assert.Null(SafeFile.TryRead(path, 999, out var refusal, out _));
        Assert.Equal(ReadRefusal.TooLarge, refusal);
        var link = Path.Combine(dir.Path, "link");
        File.CreateSymbolicLink(link, path);
        Assert.Equal(1000, SafeFile.TryRead(link, 1000, out _, out _)!.Length); // a link to a regular file is followed
        var empty = Path.Combine(dir.Path, "empty");
        File.WriteAllBytes(empty, []);
        // An empty file gives an empty array, which keeps it distinct from the null that means
        // refusal.
        Assert.Empty(SafeFile.TryRead(empty, 10, out _, out _)!);
        Assert.Null(SafeFile.TryRead(Path.Combine(dir.Path, "missing"), 10, out refusal, out _));
        Assert.Equal(ReadRefusal.Missing, refusal);
    }

    [Fact]
    public void ASettingsStoreOnADevice_StartsEmpty_AndTheDeviceIsLeftAlone()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.json");
        File.CreateSymbolicLink(path, "/dev/zero");
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        var s = new SettingsStore(path, log);
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("not a regular file"));
        s.SetInt("a", 1);
        // Save must replace the link itself; writing through it would send the settings to the
        // device and leave nothing to read back.
        Assert.True(s.Save());
        Assert.Equal(1, new SettingsStore(path).GetInt("a"));
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, "s.json.damaged-*")); // the link, moved aside
    }
}
