/*
 * Checks that start-up code meets its time limit when a FIFO or an endless device stands where a
 * data file should be. Opening a FIFO for reading normally blocks until a writer appears, so each
 * test runs the risky call on a pool thread and waits for it at most ten seconds: a hang then
 * fails the test instead of stalling the run. Each test works in its own temporary folder and
 * deletes it at the end, pass or fail.
 */
using System.Diagnostics;
using Hexloom.Engine.Storage;
using Hexloom.Platform;

namespace Hexloom.Game.Tests.Platform;

/// <summary>The analytics files in the data folder cannot hang the start either when something else stands in their place.</summary>
public class DataFolderFileTests
{
    private static async System.Threading.Tasks.Task MakeFifo(string path)
    {
        // Needs the Unix mkfifo tool on the path. The exit code is checked so that a FIFO that was
        // never made cannot let a test pass on an empty folder.
        using var mk = Process.Start("mkfifo", path)!;
        await mk.WaitForExitAsync();
        Assert.Equal(0, mk.ExitCode);
    }

    [Fact]
    public async System.Threading.Tasks.Task AFifoAsTheOutbox_IsMovedAside_AndEventsAreStillKept()
    {
        var data = Directory.CreateTempSubdirectory("hexloom-outbox-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, AnalyticsOutbox.FolderName));
            await MakeFifo(Path.Combine(data, AnalyticsOutbox.FolderName, AnalyticsOutbox.FileName));
            // The constructor itself meets the FIFO, so it is the call under the time limit.
            using var outbox = await System.Threading.Tasks.Task.Run(() => new AnalyticsOutbox(data)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(outbox.Append("{\"e\":1}\n"u8));
            // The line is 7 characters of JSON plus the newline, so a length of 8 shows that the
            // new outbox began empty and holds just this event.
            Assert.Equal(8, outbox.Length);
            Assert.Single(Directory.GetFileSystemEntries(Path.Combine(data, AnalyticsOutbox.FolderName), AnalyticsOutbox.FileName + ".damaged-*"));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public async System.Threading.Tasks.Task AFifoOrADeviceAsTheMachineId_IsPassedOver()
    {
        var data = Directory.CreateTempSubdirectory("hexloom-machineid-").FullName;
        try
        {
            var fifo = Path.Combine(data, "fifo");
            await MakeFifo(fifo);
            // The candidates are a FIFO that would block and two devices that never end, so
            // neither waiting for a writer nor reading to the end of the file would return.
            var id = await System.Threading.Tasks.Task.Run(() => DeviceIdentifier.MachineId(new DataFolder(data), [fifo, "/dev/zero", "/dev/urandom"]))
                .WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(32, id.Length); // one made and kept in the data folder
            // A second call with a fresh DataFolder must give the same id, which shows that it
            // came from the folder and was not made anew.
            Assert.Equal(id, DeviceIdentifier.MachineId(new DataFolder(data), [fifo]));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public async System.Threading.Tasks.Task AFifoAsTheRemoteConfigFile_LeavesTheDefaults()
    {
        var data = Directory.CreateTempSubdirectory("hexloom-remote-").FullName;
        try
        {
            await MakeFifo(Path.Combine(data, LocalRemoteConfig.FileName));
            var world = new Hexloom.Engine.World();
            var sink = new Hexloom.Engine.CaptureLogSink();
            world.Log.AddSink(sink);
            var config = new LocalRemoteConfig(world, data, null);
            // The tick is timed, not the constructor, and the config must report ready after this
            // single tick even though its file was refused.
            await System.Threading.Tasks.Task.Run(() => world.Tick(1f / 60f)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(config.IsRemoteConfigsReady());
            Assert.Equal("spot", config.GetRemoteConfigsValueAsString("inter_place", "spot"));
            Assert.Contains(sink.Messages(Hexloom.Engine.LogLevel.Warning), m => m.Contains("not a regular file"));
        }
        finally { Directory.Delete(data, true); }
    }
}
