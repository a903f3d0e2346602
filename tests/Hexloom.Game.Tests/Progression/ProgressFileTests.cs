/*
 * Tests how player progress travels between the static SavedData, the DataControl component and
 * the NRBF bytes of ProgressFileFormat, through real files in a fixture's data folder. Adding a
 * DataControl to a world loads the file at once, so tests put the file in place before calling
 * Boot. SavedData is shared by the whole process, so tests reset it between a save and a load;
 * otherwise a value left in memory would pass for one read from disk. Besides the plain round trip
 * they cover damaged bytes, implausible values, things that are not regular files, and failed
 * saves.
 */
using System.Text;
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Progression;

public class ProgressFileTests
{
    /// <summary>
    /// Builds a valid record in which a test changes only the member it cares about. The defaults
    /// differ from the starting values (level 3 against 0, mana 2 against 1), so a member that was
    /// not loaded shows up. Without counts, hand i holds the count i.
    /// </summary>
    private static SerializableData Record(int level = 3, int coins = 120, int mana = 2, int spell = 40, int hands = 5,
        int[]? counts = null, bool privacy = true) =>
        new(level, coins, privacy, mana, true, false, true, false, true, spell, counts ?? Enumerable.Range(0, 20).ToArray(), hands);

    /// <summary>
    /// Loading happens inside AddComponent, with no tick needed, so SavedData can be checked as
    /// soon as this returns.
    /// </summary>
    private static DataControl Boot(GameFixture f, World w) => w.CreateObject("DataControl").AddComponent<DataControl>();

    [Fact]
    public void RoundTrip_ThroughTheFileRestoresEveryMember()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(7);
        CoinsModel.CoinsAmount = 345;
        SavedData.MarkPrivacyPolicyAccepted();
        SavedData.SetMaxManaUpgradeLevel(4);
        SavedData.Lightnings = true;
        SavedData.Ice = true;
        SavedData.SpellProgress = 60;
        SavedData.CurrentHandsIndex = 3;
        SavedData.AddCustomHandsRVWatched(0);
        SavedData.AddCustomHandsRVWatched(19);
        SavedData.AddCustomHandsRVWatched(19);
        // The values are set before the component exists. With no file on disk, booting leaves
        // them in memory, and SaveData then writes them.
        var world = f.NewWorld();
        var dc = Boot(f, world);
        dc.SaveData();

        // Wipes memory so that the values checked below can only come from the file.
        SavedData.ResetToStartingValues();
        dc.LoadData();
        Assert.Equal(7, SavedData.MaxLevelComplete);
        Assert.Equal(345, SavedData.CoinsAmount);
        Assert.True(SavedData.PrivacyPolicyAccepted);
        Assert.Equal(4, SavedData.MaxManaUpgradeLevel);
        Assert.Equal((false, true, false, false, true),
            (SavedData.Fireball, SavedData.Lightnings, SavedData.FallingStones, SavedData.Tornado, SavedData.Ice));
        Assert.Equal(60, SavedData.SpellProgress);
        Assert.Equal(3, SavedData.CurrentHandsIndex);
        Assert.Equal(1, SavedData.GetCustomHandsRVWatchedValue(0));
        // Hand 19 was added twice and hand 0 once, so the counts are 2 and 1. Using the first and
        // last of the twenty slots also catches an array that is cut or shifted.
        Assert.Equal(2, SavedData.GetCustomHandsRVWatchedValue(19));
        Assert.Empty(f.Warnings);
        Assert.Single(Directory.GetFiles(f.DataPath, "*Data_Rurid*", SearchOption.AllDirectories)); // no temporary left
    }

    [Fact]
    public void File_IsANrbfClassRecordWithTheMembersInOrder()
    {
        var bytes = ProgressFileFormat.Write(Record());
        Assert.True(System.Formats.Nrbf.NrbfDecoder.StartsWithPayloadHeader(bytes));
        var rec = Assert.IsAssignableFrom<System.Formats.Nrbf.ClassRecord>(System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal("SerializableData", rec.TypeName.FullName);
        // The order matters as well as the names: other tests here find the type table by
        // searching for CurrentHandsIndex, which must stay the last name, and take the first entry
        // after it for MaxLevelComplete.
        Assert.Equal(new[] { "MaxLevelComplete", "CoinsAmount", "PrivacyPolicyAccepted", "MaxManaUpgradeLevel", "Fireball",
            "Lightnings", "FallingStones", "Tornado", "Ice", "SpellProgress", "_customHandsRVWatched", "CurrentHandsIndex" }, rec.MemberNames);
    }

    /// <summary>
    /// A missing file is a normal first start, unlike a damaged one, so the log must stay empty,
    /// not merely free of warnings.
    /// </summary>
    [Fact]
    public void FirstRun_NoFileKeepsStartingValuesSilently()
    {
        using var f = new GameFixture();
        Boot(f, f.NewWorld());
        Assert.Equal(0, SavedData.MaxLevelComplete);
        Assert.Equal(0, SavedData.CoinsAmount);
        Assert.Equal(1, SavedData.MaxManaUpgradeLevel);
        Assert.Equal(0, SavedData.CurrentHandsIndex);
        Assert.False(SavedData.Fireball || SavedData.Lightnings || SavedData.FallingStones || SavedData.Tornado || SavedData.Ice);
        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(i)));
        Assert.Empty(f.Sink.Entries);
    }

    /// <summary>
    /// Each case must be refused as a whole by the reader. They range from bytes that are not NRBF
    /// to well-formed records that differ from the expected one in a single byte.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = ProgressFileFormat.Write(Record());
        var foreign = (byte[])good.Clone();
        var at = IndexOf(foreign, Encoding.UTF8.GetBytes("SerializableData"));
        // Offset 15 is the last letter of the 16-letter name, giving SerializableDatX. The length
        // stays the same, so the record still parses and only the type name is wrong.
        foreign[at + 15] = (byte)'X';
        var wrongType = (byte[])good.Clone();
        // The member type of MaxLevelComplete: Int32 → String (18), which the reader must refuse.
        var typesAt = IndexOf(wrongType, Encoding.UTF8.GetBytes("CurrentHandsIndex")) + "CurrentHandsIndex".Length + 12;
        wrongType[typesAt] = 18;
        // The first 17 bytes are the NRBF header, one type byte and four 32-bit integers, so the
        // header-only case gets past a header check and then has no class record behind it.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "header only", good[..17] },
            { "garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray() },
            { "json", Encoding.UTF8.GetBytes("{\"MaxLevelComplete\": 99}") },
            { "foreign record", foreign },
            { "wrong member type", wrongType },
        };
    }

    /// <summary>
    /// Finds the first match. It throws when there is none, so a change in the written format stops
    /// the test here instead of letting it patch the wrong byte.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("not found");
    }

    /// <summary>
    /// Follows one damaged file through load, save, reload and a second save. Loading only warns;
    /// the bad bytes are moved aside when the next save is about to take their place, so the
    /// player's old data is not lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_LoadsAsFirstRun_AndIsKeptAsideBeforeTheNextSave(string name, byte[] content)
    {
        using var f = new GameFixture();
        File.WriteAllBytes(f.ProgressPath, content);
        var dc = Boot(f, f.NewWorld());
        Assert.Equal(0, SavedData.MaxLevelComplete);
        Assert.Equal(0, SavedData.CoinsAmount);
        Assert.Equal(1, SavedData.MaxManaUpgradeLevel);
        Assert.Single(f.Warnings);
        Assert.Contains("progress file", f.Warnings.Single());

        SavedData.AddNewLevelComplete();
        dc.SaveData();
        // The copy must hold the same bytes as the damaged file, and a warning must name its path
        // so that it can be found.
        var aside = Assert.Single(Directory.GetFiles(f.DataPath, DataSerializer.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(f.Warnings, m => m.Contains(aside));
        SavedData.ResetToStartingValues();
        dc.LoadData();
        Assert.True(SavedData.MaxLevelComplete == 1, name);
        // One warning came from the load and one from moving the file aside. The count staying at
        // 2 after the reload shows that the replacement raised none.
        Assert.Equal(2, f.Warnings.Count()); // the new file reads cleanly

        dc.SaveData(); // a good file is replaced without a copy
        Assert.Single(Directory.GetFiles(f.DataPath, DataSerializer.FileName + ".damaged-*"));
    }

    /// <summary>
    /// The library name is not part of what identifies the record. Every single-bit change in it is
    /// tried, including those that set the top bit and leave invalid UTF-8, and the level of 12
    /// must still come through.
    /// </summary>
    [Fact]
    public void AChangedLibraryName_DoesNotCostAnIntactRecord()
    {
        var good = ProgressFileFormat.Write(Record(level: 12));
        int at = IndexOf(good, Encoding.UTF8.GetBytes(ProgressFileFormat.LibraryName));
        for (int i = 0; i < ProgressFileFormat.LibraryName.Length; i++)
            for (int bit = 0; bit < 8; bit++)
            {
                var bytes = (byte[])good.Clone();
                bytes[at + i] ^= (byte)(1 << bit);
                var data = ProgressFileFormat.TryRead(bytes, out var fault);
                Assert.True(data != null, $"byte {i} bit {bit}: {fault}");
                Assert.Equal(12, data.MaxLevelComplete);
            }
    }

    [Fact]
    public void AMemberHoldingNull_KeepsTheValueInMemory_WithAWarning()
    {
        // MaxLevelComplete declared as an object (2) holding null (10) instead of a raw int.
        var good = ProgressFileFormat.Write(Record(level: 12, coins: 50));
        // The first of the 12 binary type bytes, which belongs to MaxLevelComplete.
        int types = IndexOf(good, Encoding.UTF8.GetBytes("CurrentHandsIndex")) + "CurrentHandsIndex".Length;
        var list = good.ToList();
        list[types] = 2;                  // binary type of member 1: Object, which carries no extra type byte
        // The extra type bytes start right after the 12 binary types, and the first of them
        // described the int that is now an object. Left in place, it would shift the meaning of
        // everything behind it.
        list.RemoveAt(types + 12);        // so its primitive-type byte goes
        int values = types + 12 + 11 + 4; // after the other eleven type bytes and the library id
        // Proves the offset arithmetic before the edit: the raw level of 12 must sit exactly here.
        Assert.Equal(12, BitConverter.ToInt32([.. list], values));
        list.RemoveRange(values, 4);
        list.Insert(values, 10);          // ObjectNull in place of the raw int
        var warnings = new List<string>();
        SavedData.ResetToStartingValues();
        // Memory holds 4 while the file held 12 and the starting value is 0, so the result shows
        // which source was used.
        SavedData.SetMaxLevelComplete(4);
        var data = ProgressFileFormat.TryRead([.. list], out var fault, warnings);
        Assert.True(data != null, fault);
        // TryRead itself fills the gap from SavedData, since Apply is not called here. The coins
        // of 50 show that the members after the null are still read from their proper places.
        Assert.Equal((4, 50), (data.MaxLevelComplete, data.CoinsAmount));
        Assert.Contains(warnings, w => w.Contains("MaxLevelComplete"));
        // No fixture is used in this test, so the static values are put back by hand.
        SavedData.ResetToStartingValues();
    }

    /// <summary>
    /// A value out of range is dropped alone and its member keeps the starting value, while the
    /// rest of the record still loads. Mana 0 is quietly read as 1, but -7 brings a warning. The
    /// last row has three bad members and still expects one warning, so faults are gathered per
    /// file and not per member.
    /// </summary>
    public static TheoryData<SerializableData, int, int, int, int, int, int> AbsurdValues() => new()
    {
        // record → level, coins, mana, spell progress, hands index, warnings
        { Record(level: -5), 0, 120, 2, 40, 5, 1 },
        { Record(level: 0, coins: 0), 0, 0, 2, 40, 5, 0 },
        { Record(level: int.MaxValue), 0, 120, 2, 40, 5, 1 },
        { Record(coins: -1), 3, 0, 2, 40, 5, 1 },
        { Record(coins: int.MaxValue), 3, 0, 2, 40, 5, 1 },
        { Record(mana: 0), 3, 120, 1, 40, 5, 0 },
        { Record(mana: -7), 3, 120, 1, 40, 5, 1 },
        { Record(mana: 1_000_000_000), 3, 120, 1, 40, 5, 1 },
        { Record(spell: 101), 3, 120, 2, 0, 5, 1 },
        { Record(hands: 1_000_000_000), 3, 120, 2, 40, 0, 1 },
        { Record(hands: -1), 3, 120, 2, 40, 0, 1 },
        { Record(level: -1, coins: -1, hands: 20), 0, 0, 2, 40, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(AbsurdValues))]
    public void AbsurdValues_AreLeftOutWithOneWarning(SerializableData record, int level, int coins, int mana, int spell, int hands, int warnings)
    {
        using var f = new GameFixture();
        File.WriteAllBytes(f.ProgressPath, ProgressFileFormat.Write(record));
        Boot(f, f.NewWorld());
        Assert.Equal((level, coins, mana, spell, hands),
            (SavedData.MaxLevelComplete, SavedData.CoinsAmount, SavedData.MaxManaUpgradeLevel, SavedData.SpellProgress, SavedData.CurrentHandsIndex));
        Assert.Equal(warnings, f.Warnings.Count());
    }

    /// <summary>
    /// Calls Apply directly, without a file, to see how arrays of other lengths land in the twenty
    /// slots. Of the counts 1 to 25, slot 19 gets 20 and the last five are ignored; an array of
    /// five fills slots 0 to 4 and leaves slot 5 at 0.
    /// </summary>
    [Fact]
    public void HandCounts_MergeByLengthAndDropAbsurdOnes()
    {
        using var f = new GameFixture();
        var twentyFive = Enumerable.Range(1, 25).ToArray();
        DataControl.Apply(Record(counts: twentyFive), []);
        Assert.Equal(20, SavedData.GetCustomHandsRVWatchedValue(19));
        Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(20));

        SavedData.ResetToStartingValues();
        DataControl.Apply(Record(counts: [9, 9, 9, 9, 9]), []);
        Assert.Equal(9, SavedData.GetCustomHandsRVWatchedValue(4));
        Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(5));

        SavedData.ResetToStartingValues();
        var faults = new List<string>();
        DataControl.Apply(Record(counts: [2, -3, 1_000_000_000]), faults);
        Assert.Equal((2, 0, 0), (SavedData.GetCustomHandsRVWatchedValue(0), SavedData.GetCustomHandsRVWatchedValue(1), SavedData.GetCustomHandsRVWatchedValue(2)));
        // Two bad counts, -3 and 1,000,000,000, are dropped while the good 2 is kept, and together
        // they give a single fault.
        Assert.Single(faults);

        // Index 20 is one past the last hand: adding to it must do nothing and reading it must
        // give 0, with no exception from either.
        SavedData.AddCustomHandsRVWatched(20);
        Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(20));
    }

    /// <summary>
    /// A longer array is not damage. The surplus is cut without a warning and the rest of the
    /// record loads as usual.
    /// </summary>
    [Fact]
    public void ALongHandArray_KeepsItsFirstTwenty()
    {
        using var f = new GameFixture();
        File.WriteAllBytes(f.ProgressPath, ProgressFileFormat.Write(Record(counts: Enumerable.Range(1, 2000).ToArray())));
        Boot(f, f.NewWorld());
        Assert.Equal(3, SavedData.MaxLevelComplete);
        Assert.Equal(Enumerable.Range(1, 20), Enumerable.Range(0, 20).Select(SavedData.GetCustomHandsRVWatchedValue));
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// Checks two promises for arbitrary damage: TryRead returns null with a fault instead of
    /// throwing, and whatever it does accept leaves SavedData within the allowed ranges once
    /// applied.
    /// </summary>
    [Fact]
    public void Fuzz_TenThousandMutatedFilesNeverThrowAndApplyOnlyAllowedValues()
    {
        using var f = new GameFixture();
        var good = ProgressFileFormat.Write(Record());
        // A fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var rng = new Random(20261223);
        int decoded = 0;
        for (int n = 0; n < 10_000; n++)
        {
            var bytes = Mutate(good, rng);
            // TryRead and Apply can both leave a member at its value in memory, so each round
            // starts clean and is not judged on the values of the round before.
            SavedData.ResetToStartingValues();
            var data = ProgressFileFormat.TryRead(bytes, out var fault);
            if (data == null) { Assert.NotNull(fault); continue; }
            decoded++;
            DataControl.Apply(data, []);
            Assert.InRange(SavedData.MaxLevelComplete, 0, DataControl.MaxPlausibleLevel);
            Assert.InRange(SavedData.CoinsAmount, 0, DataControl.MaxPlausibleCoins);
            Assert.InRange(SavedData.MaxManaUpgradeLevel, 1, DataControl.MaxPlausibleUpgradeLevel);
            Assert.InRange(SavedData.SpellProgress, 0, 100);
            Assert.InRange(SavedData.CurrentHandsIndex, 0, SavedData.HandsCount - 1);
            for (int i = 0; i < SavedData.HandsCount; i++)
                Assert.InRange(SavedData.GetCustomHandsRVWatchedValue(i), 0, DataControl.MaxPlausibleRVCount);
        }
        // If nothing decoded, the range checks would never have run; if everything did, refusal
        // would be untested. Either would make the loop pass without proving much.
        Assert.InRange(decoded, 1, 9_999); // both outcomes were exercised
    }

    /// <summary>
    /// Ties the copy to the refusal: a file that TryRead rejects must be kept byte for byte at the
    /// next save, and one that it accepts must be replaced without a copy.
    /// </summary>
    [Fact]
    public void Fuzz_AMutatedFileIsNeverOverwrittenWithoutACopy()
    {
        using var f = new GameFixture();
        var good = ProgressFileFormat.Write(Record());
        var rng = new Random(1225);
        // One component serves all the rounds, so a refusal remembered from an earlier load would
        // show up as an unwanted copy after a later good one.
        var dc = Boot(f, f.NewWorld());
        for (int n = 0; n < 600; n++)
        {
            var bytes = Mutate(good, rng);
            // Clears the copies of earlier rounds, so that the count below speaks of this round
            // only.
            foreach (var old in Directory.GetFiles(f.DataPath, DataSerializer.FileName + ".damaged-*")) File.Delete(old);
            File.WriteAllBytes(f.ProgressPath, bytes);
            SavedData.ResetToStartingValues();
            dc.LoadData();
            bool refused = ProgressFileFormat.TryRead(bytes, out _) == null;
            dc.SaveData();
            var aside = Directory.GetFiles(f.DataPath, DataSerializer.FileName + ".damaged-*");
            if (refused) Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
            else Assert.Empty(aside);
            // Whatever stood there before, the file must be readable after the save.
            Assert.NotNull(ProgressFileFormat.TryRead(File.ReadAllBytes(f.ProgressPath), out _));
        }
    }

    /// <summary>
    /// Applies one to four random edits to a copy, leaving the input untouched for the next round.
    /// An edit may happen to change nothing, for example by writing the byte already there, so
    /// callers must accept a result that still decodes.
    /// </summary>
    private static byte[] Mutate(byte[] good, Random rng)
    {
        var list = new List<byte>(good);
        int edits = rng.Next(1, 5);
        // Removals can empty the list, and there would then be no byte left to edit, so the loop
        // stops early.
        for (int e = 0; e < edits && list.Count > 0; e++)
        {
            int at = rng.Next(list.Count);
            switch (rng.Next(5))
            {
                case 0: list[at] = (byte)rng.Next(256); break;
                case 1: list[at] ^= (byte)(1 << rng.Next(8)); break;
                // Removes 1 to 15 bytes, cut to what remains after the position, because
                // RemoveRange throws when it reaches past the end.
                case 2: list.RemoveRange(at, Math.Min(list.Count - at, rng.Next(1, 16))); break;
                case 3: list.Insert(at, (byte)rng.Next(256)); break;
                default:
                    // Overwrite an int with an extreme value: the likeliest way to decode into absurd numbers.
                    int v = rng.Next(3) switch { 0 => int.MaxValue, 1 => int.MinValue, _ => -1 };
                    // Writes the low byte first, as the format stores its integers: int.MaxValue
                    // becomes FF FF FF 7F. Near the end of the list only the bytes that fit are
                    // written, so the length does not change.
                    for (int k = 0; k < 4 && at + k < list.Count; k++) list[at + k] = (byte)(v >> (8 * k));
                    break;
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// SaveData must report the failure in the log and not throw, and the level gained must stay in
    /// memory.
    /// </summary>
    [Fact]
    public void FailedSave_IsAWarningAndTheGameGoesOn()
    {
        using var f = new GameFixture();
        var dc = Boot(f, f.NewWorld());
        Directory.Delete(f.DataPath, true);
        File.WriteAllText(f.DataPath, ""); // the data folder is now a file: nothing can be written
        SavedData.AddNewLevelComplete();
        dc.SaveData();
        Assert.Contains(f.Warnings, m => m.Contains("could not save progress"));
        Assert.Equal(1, SavedData.MaxLevelComplete);
        File.Delete(f.DataPath);
    }

    /// <summary>
    /// Covers a FIFO that blocks, a link to a device that never ends, a folder, and a regular file
    /// one byte over the size cap. A load must refuse each within the time limit, and the next save
    /// must still succeed.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    [InlineData("huge")]
    public async System.Threading.Tasks.Task AProgressFileThatIsNotAFile_NeitherHangsNorLoads_AndIsKeptAsideAtTheNextSave(string kind)
    {
        using var f = new GameFixture();
        switch (kind)
        {
            case "fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", f.ProgressPath)!) await mk.WaitForExitAsync();
                break;
            case "device": File.CreateSymbolicLink(f.ProgressPath, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(f.ProgressPath); break;
            default: File.WriteAllBytes(f.ProgressPath, new byte[Hexloom.Engine.Storage.SafeFile.ProgressCap + 1]); break;
        }
        var world = f.NewWorld();
        var dc = await System.Threading.Tasks.Task.Run(() => Boot(f, world)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, SavedData.MaxLevelComplete);
        Assert.Single(f.Warnings, m => m.Contains("progress file"));
        SavedData.AddNewLevelComplete();
        dc.SaveData();
        // Lists entries and not just files, because in the folder case the thing set aside is a
        // directory.
        Assert.Single(Directory.GetFileSystemEntries(f.DataPath, DataSerializer.FileName + ".damaged-*"));
        SavedData.ResetToStartingValues();
        dc.LoadData();
        Assert.Equal(1, SavedData.MaxLevelComplete);
    }

    [Fact]
    public void ADataFolderThatCannotBeWritten_IsReportedOnceAtStart()
    {
        using var f = new GameFixture();
        // A plain file is used as the parent of the data folder, so the folder below it cannot be
        // created, whatever rights the user has.
        var blocked = Path.Combine(f.DataPath, "file");
        File.WriteAllText(blocked, "");
        // A separate log keeps out messages from the fixture, so the single warning must come from
        // Configure.
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        GameStorage.Configure(new Hexloom.Engine.Storage.DataFolder(Path.Combine(blocked, "Hexloom")), log);
        var warning = Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.StartsWith("[GameStorage]: progress will not be kept: ", warning);
        Assert.False(GameStorage.Writable);
    }

    [Fact]
    public void TemporaryFilesOfAnInterruptedSave_AreRemovedAtStart()
    {
        using var f = new GameFixture();
        // Follows the pattern of a temporary save: a dot, the file name, a number, a GUID without
        // dashes and .tmp. It is written after the fixture is set up, so the Configure call below
        // is what has to remove it.
        var stale = Path.Combine(f.DataPath, $".{DataSerializer.FileName}.{int.MaxValue - 3}.{Guid.NewGuid():N}.tmp");
        File.WriteAllBytes(stale, [1, 2, 3]);
        GameStorage.Configure(new Hexloom.Engine.Storage.DataFolder(f.DataPath), f.Log);
        Assert.False(File.Exists(stale));
    }

    /// <summary>
    /// The second component loads before it goes away, so the level of 20 held only in memory is
    /// replaced by the 9 from the file. The first stays the Instance and its owner outlives scene
    /// changes.
    /// </summary>
    [Fact]
    public void SecondDataControl_DestroysItselfAndStillLoads()
    {
        using var f = new GameFixture();
        File.WriteAllBytes(f.ProgressPath, ProgressFileFormat.Write(Record(level: 9)));
        var w = f.NewWorld();
        var first = Boot(f, w);
        SavedData.SetMaxLevelComplete(20);
        var second = Boot(f, w);
        w.Tick(0.016f);
        Assert.Same(first, DataControl.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(9, SavedData.MaxLevelComplete);
        Assert.True(first.Owner.SurvivesSceneLoads);
    }

    /// <summary>
    /// Runs the same key script with and without the flag. With it, D and L between them wipe the
    /// saved progress and settings and open the Memory scene; without it, the file and the setting
    /// must survive and the scene must stay unloaded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperKeys_WorkOnlyWithTheDevFlag(bool dev)
    {
        using var f = new GameFixture();
        DevOptions.Enabled = dev;
        var input = new Hexloom.Engine.ScriptedInput().KeyDown(Key.D).KeyUp(Key.D).KeyDown(Key.L).Idle(2);
        var w = f.NewWorld(input);
        bool memoryLoaded = false;
        w.Scenes.Register("Memory", _ => memoryLoaded = true);
        var dc = Boot(f, w);
        // Puts a progress file and a settings flag in place first, so that there is something to
        // wipe.
        dc.SaveData();
        StoredSettingsCommon.SaveChainsTutorialProgress();
        for (int i = 0; i < 5; i++) w.Tick(0.016f);
        Assert.Equal(!dev, File.Exists(f.ProgressPath));
        Assert.Equal(!dev, StoredSettingsCommon.IsChainsComplete());
        // Opens the settings file again in a new store, because a wipe that only reached memory
        // would bring the flag back at the next start.
        Assert.Equal(!dev, new Hexloom.Engine.Storage.SettingsStore(GameStorage.Settings.FilePath!).HasKey("ChainsComplete"));
        Assert.Equal(dev, memoryLoaded);
    }
}
