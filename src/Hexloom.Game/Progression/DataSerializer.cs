using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Hexloom.Engine.Storage;

/// <summary>Save, load and delete the progress file "Data_Rurid.dat" in the data folder.</summary>
public static class DataSerializer
{
    public const string FileName = "Data_Rurid.dat";

    public static string? FilePath => GameStorage.Folder?.GetFilePath(FileName);

    /// <summary>
    /// Writes the record atomically. A file already there that the reader refuses is first moved aside as a dated
    /// copy (logged), so no refused progress is ever overwritten. A failure is logged as a warning; memory is unchanged.
    /// </summary>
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
            if (SafeFile.Exists(path) && Read(path, out var fault, null) == null && fault != null)
            {
                var moved = AtomicFile.MoveAside(path, out var error);
                if (moved == null) throw new IOException($"the refused progress file could not be moved aside ({error})");
                GameStorage.Warn($"[DataSerializer]: the progress file {fault}; it was kept as '{moved}'");
            }
            AtomicFile.WriteAllBytes(path, ProgressFileFormat.Write(data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameStorage.Warn($"[DataSerializer]: could not save progress to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The record in the file, or null when there is none or it cannot be read (then <paramref name="fault"/> says
    /// why). Members the reader could not take as they stand are listed in <paramref name="warnings"/>.
    /// </summary>
    public static SerializableData? LoadData(out string? fault, List<string>? warnings = null)
    {
        fault = null;
        var path = FilePath;
        return path == null ? null : Read(path, out fault, warnings);
    }

    private static SerializableData? Read(string path, out string? fault, List<string>? warnings)
    {
        fault = null;
        var bytes = SafeFile.TryRead(path, SafeFile.ProgressCap, out var refusal, out var reason);
        if (bytes == null)
        {
            if (refusal != ReadRefusal.Missing) fault = reason;
            return null;
        }
        return ProgressFileFormat.TryRead(bytes, out fault, warnings);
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

    /// <summary>
    /// Decodes a file's bytes; null with a reason when they are not this game's record. The record is found by its
    /// class and member names: the library name it is filed under is not checked (a damaged one is mended before
    /// decoding). A member that holds null instead of a value keeps the value in memory, listed in <paramref name="warnings"/>.
    /// </summary>
    public static SerializableData? TryRead(byte[] bytes, out string? fault, List<string>? warnings = null)
    {
        fault = null;
        if (bytes.Length == 0) { fault = "is empty"; return null; }
        try
        {
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) { fault = "is not a progress file"; return null; }
            using var stream = new MemoryStream(WithKnownLibrary(bytes), writable: false);
            if (NrbfDecoder.Decode(stream) is not ClassRecord record) { fault = "does not hold a record"; return null; }
            if (record.TypeName.FullName != TypeName) { fault = $"holds a foreign record '{record.TypeName.FullName}'"; return null; }
            foreach (var (name, _) in Members)
                if (!record.HasMember(name)) { fault = $"lacks the member '{name}'"; return null; }

            var live = new SerializableData();
            int[]? hands = null;
            if (record.GetRawValue(HandsMember) == null) warnings?.Add($"'{HandsMember}' holds nothing");
            else
            {
                var array = record.GetArrayRecord(HandsMember);
                if (array is not SZArrayRecord<int> ints) { fault = $"has a '{HandsMember}' that is not a list of integers"; return null; }
                hands = ints.GetArray();
            }

            int Int(string name, int fallback)
            {
                if (record.GetRawValue(name) != null) return record.GetInt32(name);
                warnings?.Add($"'{name}' holds nothing; {fallback} kept");
                return fallback;
            }
            bool Bool(string name, bool fallback)
            {
                if (record.GetRawValue(name) != null) return record.GetBoolean(name);
                warnings?.Add($"'{name}' holds nothing; {fallback} kept");
                return fallback;
            }

            return new SerializableData(
                Int("MaxLevelComplete", live.MaxLevelComplete),
                Int("CoinsAmount", live.CoinsAmount),
                Bool("PrivacyPolicyAccepted", live.PrivacyPolicyAccepted),
                Int("MaxManaUpgradeLevel", live.MaxManaUpgradeLevel),
                Bool("Fireball", live.Fireball),
                Bool("Lightnings", live.Lightnings),
                Bool("FallingStones", live.FallingStones),
                Bool("Tornado", live.Tornado),
                Bool("Ice", live.Ice),
                Int("SpellProgress", live.SpellProgress),
                hands,
                Int("CurrentHandsIndex", live.CurrentHandsIndex));
        }
        catch (Exception e) when (e is SerializationException or IOException or NotSupportedException or ArgumentException
                                      or DecoderFallbackException or KeyNotFoundException or InvalidOperationException
                                      or InvalidCastException or OverflowException)
        {
            fault = $"is damaged ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    // The header, then the library record, then the class record "SerializableData" with id 1.
    private const int HeaderLength = 17;
    private static readonly byte[] ClassRecordStart = [ClassWithMembersAndTypes, RootId, 0, 0, 0, (byte)TypeName.Length, .. Encoding.ASCII.GetBytes(TypeName)];

    /// <summary>
    /// The bytes with the library record before the class record rewritten to this game's library: its name is
    /// only a label here, and one damaged character in it must not cost an intact record.
    /// </summary>
    private static byte[] WithKnownLibrary(byte[] bytes)
    {
        if (bytes.Length <= HeaderLength || bytes[HeaderLength] != BinaryLibrary) return bytes;
        int at = bytes.AsSpan(HeaderLength).IndexOf(ClassRecordStart);
        if (at < 0) return bytes;
        at += HeaderLength;
        var ms = new MemoryStream(bytes.Length + 80);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(bytes, 0, HeaderLength);
            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);
            w.Write(bytes, at, bytes.Length - at);
        }
        return ms.ToArray();
    }
}
