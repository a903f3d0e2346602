/*
 * Generates damaged JSON settings files and checks what SettingsStore makes of them. One test
 * damages single entries inside well-formed JSON and expects the good ones back, while the other
 * damages raw bytes and asks only that loading does not throw. Both write the bytes to one path,
 * open a store on it and pass it to the shared Save helper, which changes a key, saves and looks
 * for the copy set aside. Both reuse one folder across rounds, so the helper has to clear earlier
 * copies first.
 */
using System.Text;
using Hexloom.Engine.Storage;

namespace Hexloom.Engine.Tests.Storage;

/// <summary>Random damage to the settings file never costs a good value and never replaces the file without a copy.</summary>
public class SettingsFuzzTests
{
    /// <summary>
    /// All of these are well-formed JSON, so the file still parses as a whole and just the one
    /// entry is in doubt.
    /// </summary>
    private static readonly string[] BadValues = ["1.5", "99999999999", "-99999999999", "\"x\"", "null", "true", "[1]", "{}", "1e3"];
    private static readonly string[] BadStrings = ["\"\\ud800\"", "\"\\udfff tail\"", "null", "5", "[]"];

    [Fact]
    public void EntriesDamagedAtRandom_OnlyTheDamagedOnesAreLost()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.json");
        // The fixed seed gives the same run of files each time, so a failing round can be
        // repeated.
        var rng = new Random(20261225);
        for (int round = 0; round < 200; round++)
        {
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            var json = new StringBuilder("{\"ints\":{");
            int n = rng.Next(1, 12);
            for (int i = 0; i < n; i++)
            {
                // The index keeps keys unique even when the random suffix repeats, so no entry can
                // overwrite another and upset the count below.
                string key = $"k{i}_{rng.Next(1000)}";
                if (i > 0) json.Append(',');
                // About one entry in four is bad, and it is left out of the dictionary of expected
                // values.
                if (rng.Next(4) == 0) json.Append($"\"{key}\":{BadValues[rng.Next(BadValues.Length)]}");
                else
                {
                    int v = rng.Next(int.MinValue, int.MaxValue);
                    ints[key] = v;
                    json.Append($"\"{key}\":{v}");
                }
            }
            json.Append("},\"strings\":{");
            for (int i = 0; i < n; i++)
            {
                string key = $"s{i}";
                if (i > 0) json.Append(',');
                if (rng.Next(4) == 0) json.Append($"\"{key}\":{BadStrings[rng.Next(BadStrings.Length)]}");
                else
                {
                    string v = $"Pellow_{rng.Next()}";
                    strings[key] = v;
                    json.Append($"\"{key}\":\"{v}\"");
                }
            }
            json.Append("}}");
            var bytes = Encoding.UTF8.GetBytes(json.ToString());
            // A third of the files start with a UTF-8 byte order mark. It is put into bytes
            // itself, so the later comparison with the copy includes it.
            if (rng.Next(3) == 0) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
            File.WriteAllBytes(path, bytes);

            var s = new SettingsStore(path);
            // The default v ^ 1 differs from v in its lowest bit (6 gives 7), so a lost entry
            // cannot pass by returning the default.
            foreach (var (k, v) in ints) Assert.Equal(v, s.GetInt(k, v ^ 1));
            foreach (var (k, v) in strings) Assert.Equal(v, s.GetString(k));
            int expected = ints.Count + strings.Count;
            Assert.Equal(expected, ints.Keys.Concat(strings.Keys).Count(s.HasKey));
            Save(s, path, bytes, dir.Path);
        }
    }

    [Fact]
    public void BytesDamagedAtRandom_NeverThrow_AndARefusedFileIsAlwaysKeptAside()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.json");
        var good = Encoding.UTF8.GetBytes("{\"ints\":{\"MagicShopOpenedAuto\":1,\"DamageUpgradeLevel\":4,\"Level_3\":1,\"SFX\":0},\"strings\":{\"PellowID\":\"Pellow_abc\"}}");
        var rng = new Random(7);
        for (int round = 0; round < 1000; round++)
        {
            var list = new List<byte>(good);
            // One to three edits per round. The count check stops the loop once a removal has
            // emptied the list, where indexing would throw.
            for (int e = rng.Next(1, 4); e > 0 && list.Count > 0; e--)
            {
                int at = rng.Next(list.Count);
                switch (rng.Next(4))
                {
                    case 0: list[at] = (byte)rng.Next(256); break;
                    case 1: list[at] ^= (byte)(1 << rng.Next(8)); break;
                    // Cuts one to seven bytes, limited to what is left after the position.
                    case 2: list.RemoveRange(at, Math.Min(list.Count - at, rng.Next(1, 8))); break;
                    default: list.Insert(at, (byte)rng.Next(256)); break;
                }
            }
            var bytes = list.ToArray();
            File.WriteAllBytes(path, bytes);
            var s = new SettingsStore(path);
            Save(s, path, bytes, dir.Path);
        }
    }

    /// <summary>A save after a change: a refused original must be found aside, byte for byte.</summary>
    private static void Save(SettingsStore s, string path, byte[] original, string dir)
    {
        bool damaged = s.FileDamaged;
        // Copies from earlier rounds would break the check for a single file below.
        foreach (var old in Directory.GetFiles(dir, "s.json.damaged-*")) File.Delete(old);
        s.SetInt("changed", 1);
        Assert.True(s.Save());
        var aside = Directory.GetFiles(dir, "s.json.damaged-*");
        if (damaged) Assert.Equal(original, File.ReadAllBytes(Assert.Single(aside)));
        else Assert.Empty(aside);
        // A second store reads the file again, which shows that the change reached the disk in a
        // form that loads.
        Assert.Equal(1, new SettingsStore(path).GetInt("changed"));
    }
}
