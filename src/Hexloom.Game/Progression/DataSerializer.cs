using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Hexloom.Engine.Storage;

/// <summary>Save, load and delete the progress file "Data_Rurid.dat" in the data folder.</summary>
public static class DataSerializer
{
    public const string FileName = "Data_Rurid.dat";

    public static string? FilePath => GameStorage.Folder?.GetFilePath(FileName);

    /// <summary>Writes the record atomically. A failure is logged as a warning; memory is unchanged.</summary>
    public static bool SaveData(SerializableData data)
    {
        var path = FilePath;
        if (path == null)
        {
            GameStorage.Warn("[DataSerializer]: no data folder is set; progress was not saved");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, ProgressFileFormat.Write(data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameStorage.Warn($"[DataSerializer]: could not save progress to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>The record in the file, or null when there is none or it cannot be read (then <paramref name="fault"/> says why).</summary>
    public static SerializableData? LoadData(out string? fault)
    {
        fault = null;
        var path = FilePath;
        if (path == null || !File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"could not be read ({e.Message})";
            return null;
        }
        return ProgressFileFormat.TryRead(bytes, out fault);
    }

    public static SerializableData? LoadData() => LoadData(out _);

    public static void DeleteSavedData()
    {
        var path = FilePath;
        if (path == null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameStorage.Warn($"[DataSerializer]: could not delete '{path}': {e.Message}");
        }
    }
}

/// <summary>
/// The progress file's bytes: one <see cref="SerializableData"/> class record in the .NET binary object-graph
/// format (MS-NRBF). Written by hand; read with System.Formats.Nrbf, which never instantiates a type the
/// file names: the reader asks for exactly the members it expects.
/// </summary>
internal static class ProgressFileFormat
{
    public const string TypeName = "SerializableData";
    public const string LibraryName = "Hexloom.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string HandsMember = "_customHandsRVWatched";
    /// <summary>Arrays longer than this are not a count per hand skin.</summary>
    public const int MaxHandsArrayLength = 1024;

    private enum Kind : byte { Int32, Boolean, Int32Array }

    private static readonly (string Name, Kind Kind)[] Members =
    [
        ("MaxLevelComplete", Kind.Int32),
        ("CoinsAmount", Kind.Int32),
        ("PrivacyPolicyAccepted", Kind.Boolean),
        ("MaxManaUpgradeLevel", Kind.Int32),
        ("Fireball", Kind.Boolean),
        ("Lightnings", Kind.Boolean),
        ("FallingStones", Kind.Boolean),
        ("Tornado", Kind.Boolean),
        ("Ice", Kind.Boolean),
        ("SpellProgress", Kind.Int32),
        (HandsMember, Kind.Int32Array),
        ("CurrentHandsIndex", Kind.Int32),
    ];

    // Record and type codes of the format.
    private const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, MemberReference = 9,
        MessageEnd = 11, BinaryLibrary = 12, ArraySinglePrimitive = 15;
    private const byte BinaryTypePrimitive = 0, BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8;
    private const int RootId = 1, LibraryId = 2, ArrayId = 3;

    public static byte[] Write(SerializableData d)
    {
        var ms = new MemoryStream(512);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1);      // header id
            w.Write(1);       // major version
            w.Write(0);       // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(TypeName);
            w.Write(Members.Length);
            foreach (var (name, _) in Members) w.Write(name);
            foreach (var (_, kind) in Members) w.Write(kind == Kind.Int32Array ? BinaryTypePrimitiveArray : BinaryTypePrimitive);
            foreach (var (_, kind) in Members) w.Write(kind == Kind.Boolean ? PrimitiveBoolean : PrimitiveInt32);
            w.Write(LibraryId);

            w.Write(d.MaxLevelComplete);
            w.Write(d.CoinsAmount);
            w.Write(d.PrivacyPolicyAccepted);
            w.Write(d.MaxManaUpgradeLevel);
            w.Write(d.Fireball);
            w.Write(d.Lightnings);
            w.Write(d.FallingStones);
            w.Write(d.Tornado);
            w.Write(d.Ice);
            w.Write(d.SpellProgress);
            w.Write(MemberReference);
            w.Write(ArrayId);
            w.Write(d.CurrentHandsIndex);

            var hands = d.CustomHandsRVWatched;
            w.Write(ArraySinglePrimitive);
            w.Write(ArrayId);
            w.Write(hands.Length);
            w.Write(PrimitiveInt32);
            foreach (var v in hands) w.Write(v);

            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    /// <summary>Decodes a file's bytes; null with a reason when they are not this game's record.</summary>
    public static SerializableData? TryRead(byte[] bytes, out string? fault)
    {
        fault = null;
        if (bytes.Length == 0) { fault = "is empty"; return null; }
        try
        {
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) { fault = "is not a progress file"; return null; }
            using var stream = new MemoryStream(bytes, writable: false);
            if (NrbfDecoder.Decode(stream) is not ClassRecord record) { fault = "does not hold a record"; return null; }
            if (record.TypeName.FullName != TypeName) { fault = $"holds a foreign record '{record.TypeName.FullName}'"; return null; }
            foreach (var (name, _) in Members)
                if (!record.HasMember(name)) { fault = $"lacks the member '{name}'"; return null; }

            int[]? hands = null;
            var array = record.GetArrayRecord(HandsMember);
            if (array != null)
            {
                if (array is not SZArrayRecord<int> ints) { fault = $"has a '{HandsMember}' that is not a list of integers"; return null; }
                if (ints.Length > MaxHandsArrayLength) { fault = $"has {ints.Length} hand-skin counts"; return null; }
                hands = ints.GetArray();
            }

            return new SerializableData(
                record.GetInt32("MaxLevelComplete"),
                record.GetInt32("CoinsAmount"),
                record.GetBoolean("PrivacyPolicyAccepted"),
                record.GetInt32("MaxManaUpgradeLevel"),
                record.GetBoolean("Fireball"),
                record.GetBoolean("Lightnings"),
                record.GetBoolean("FallingStones"),
                record.GetBoolean("Tornado"),
                record.GetBoolean("Ice"),
                record.GetInt32("SpellProgress"),
                hands,
                record.GetInt32("CurrentHandsIndex"));
        }
        catch (Exception e) when (e is SerializationException or IOException or NotSupportedException
                                      or DecoderFallbackException or KeyNotFoundException or InvalidOperationException)
        {
            fault = $"is damaged ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }
}
