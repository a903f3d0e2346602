/*
 * Checks the file layer: atomic writes, the data folder, the settings store and the content
 * loader. Each test that writes does so in its own TempDir, which is deleted when the test ends.
 * The tests look at the real directory afterwards as well as at return values, because leftover
 * temporary files or files created from odd keys would show up only there. Path rules are tested
 * with names that try to climb out of the folder.
 */
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom.Engine.Tests.Storage;

/// <summary>
/// Makes a uniquely named folder on construction and deletes it with its contents on Dispose, so
/// tests hold it in a using declaration.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("hexloom-test-").FullName;
    /// <summary>
    /// An IOException during clean-up is swallowed so that it cannot fail a test that has passed;
    /// other exception types still get out.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class StorageTests
{
    [Fact]
    public void AtomicWrite_ReplacesWholeFileAndLeavesNoTemporaryFile()
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "a.bin");
        // The first content is longer than the second, so writing over it in place without
        // truncating would leave a tail of old bytes.
        AtomicFile.WriteAllBytes(path, new byte[1000]);
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void AtomicWrite_FailureMidWriteKeepsTheOldFileWhole()
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "a.bin");
        AtomicFile.WriteAllBytes(path, [7, 7, 7]);
        // The callback fails after two bytes are written. The exception must reach the caller and
        // the partial data must not reach the target.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write([1, 2]);
            throw new IOException("disk full");
        }));
        Assert.Equal(new byte[] { 7, 7, 7 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path)); // the temporary is gone
    }

    [Theory]
    [InlineData("Data_Rurid.dat", true)]
    [InlineData("../x", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    public void DataFolder_AcceptsOnlyPlainFileNames(string name, bool ok)
    {
        using var dir = new TempDir();
        var folder = new DataFolder(dir.Path);
        Assert.Equal(ok, DataFolder.IsPlainFileName(name));
        // A refused name throws instead of returning a path, so a caller cannot go on with it by
        // mistake.
        if (ok) Assert.Equal(System.IO.Path.Combine(dir.Path, name), folder.GetFilePath(name));
        else Assert.Throws<ArgumentException>(() => folder.GetFilePath(name));
    }

    [Fact]
    public void DataFolder_OverrideWins()
    {
        using var dir = new TempDir();
        Assert.Equal(dir.Path, DataFolder.Default(dir.Path).Path);
        Assert.EndsWith("Hexloom", DataFolder.Default().Path);
    }

    [Fact]
    public void Settings_RoundTripAndDeletion()
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "s.json");
        var s = new SettingsStore(path);
        s.SetInt("Vibrations", 0);
        // The quote, slashes and newline have to survive escaping on save and parsing on load.
        s.SetString("PellowID", "Pellow_x\"/../\n");
        s.SetInt("../../evil", 3);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());

        var t = new SettingsStore(path);
        Assert.True(t.HasKey("Vibrations"));
        // The default of 1 differs from the stored 0, so the assertion tells a stored zero from a
        // missing key.
        Assert.Equal(0, t.GetInt("Vibrations", 1));
        Assert.Equal("Pellow_x\"/../\n", t.GetString("PellowID"));
        Assert.Equal(3, t.GetInt("../../evil"));
        Assert.False(t.HasKey("gone"));
        Assert.Equal(5, t.GetInt("missing", 5));
        Assert.Single(Directory.GetFiles(dir.Path)); // keys never become files

        t.DeleteAll();
        // The deletion has to be saved before a new store on the same path can see it.
        t.Save();
        Assert.False(new SettingsStore(path).HasKey("Vibrations"));
    }

    [Fact]
    public void Settings_FailedSaveIsAWarningNotACrash()
    {
        using var dir = new TempDir();
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "file"), "");
        var path = System.IO.Path.Combine(dir.Path, "file", "s.json"); // its folder is a file: nothing can be written
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        var s = new SettingsStore(path, log);
        s.SetInt("a", 1);
        Assert.False(s.Save());
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("could not write"));
        // The value stays readable in memory although it could not be written.
        Assert.Equal(1, s.GetInt("a"));
    }

    [Theory]
    [InlineData("Levels/Level_1", true)]
    [InlineData("../secret", false)]
    [InlineData("Levels/../../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Levels\\Level_1", false)]
    [InlineData("Levels//Level_1", false)]
    [InlineData("", false)]
    public void Content_RefusesPathsThatLeaveTheFolder(string resource, bool found)
    {
        using var dir = new TempDir();
        var root = System.IO.Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(System.IO.Path.Combine(root, "Levels"));
        File.WriteAllText(System.IO.Path.Combine(root, "Levels", "Level_1.json"), "{}");
        // This file really exists one level above the root, so a null result for "../secret" means
        // the path was refused and not merely that nothing was there.
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "secret.json"), "no");
        var loader = new ContentLoader(root);
        Assert.Equal(found ? "{}" : null, loader.ReadText(resource, ".json"));
        // The two malformed spellings of Level_1 and the empty name are left out here; for them
        // just ReadText is checked.
        if (!found && resource.Length > 0 && !resource.Contains("Level_1")) Assert.Null(loader.ResolvePath(resource, ".json"));
    }

    [Fact]
    public void Content_FoundUpwardFromTheWorkingDirectory()
    {
        // Depends on where the tests run: a folder named content must be reachable from the
        // working directory.
        var loader = ContentLoader.FindDefault();
        Assert.NotNull(loader);
        Assert.True(Directory.Exists(loader!.Root));
        Assert.Equal("content", System.IO.Path.GetFileName(loader.Root));
    }
}
