/*
 * Holds the player's progress in static fields for the whole process; the coin balance lives in
 * CoinsModel and is only read or reset through here. Building a SerializableData copies these
 * values into a record, and the setters put values back, some of them correcting or ignoring bad
 * input. The spell-filled flags take another path: they are read from and written to
 * GameStorage.Settings directly and are not part of that record.
 */
using Hexloom;

/// <summary>The process-wide progress record; the progress file mirrors it.</summary>
public static class SavedData
{
    public const int HandsCount = 20;

    private static int _maxManaUpgradeLevel = 1;
    private static int _maxLevelComplete;
    private static bool _privacyPolicyAccepted;
    private static int[] _customHandsRVWatched = new int[HandsCount];

    public static int MaxManaUpgradeLevel => _maxManaUpgradeLevel;

    public static int MaxLevelComplete
    {
        get => _maxLevelComplete;
        set => _maxLevelComplete = value;
    }

    public static int CoinsAmount => CoinsModel.CoinsAmount;

    public static bool PrivacyPolicyAccepted => _privacyPolicyAccepted;

    public static int CurrentHandsIndex { get; set; }

    public static bool Fireball { get; set; }
    public static bool Lightnings { get; set; }
    public static bool FallingStones { get; set; }
    public static bool Tornado { get; set; }
    public static bool Ice { get; set; }

    public static int SpellProgress { get; set; }

    public static void AddNewLevelComplete() => _maxLevelComplete += 1;

    public static void SetMaxLevelComplete(int value)
    {
        // Zero and negative values are ignored and keep the current count, but a lower positive
        // value does replace a higher one.
        if (value > 0) _maxLevelComplete = value;
    }

    /// <summary>
    /// Levels start at 1, so 0 or a negative number is stored as 1; Stats returns no mana data
    /// below that.
    /// </summary>
    public static void SetMaxManaUpgradeLevel(int value) => _maxManaUpgradeLevel = Math.Max(value, 1);

    public static void AddCustomHandsRVWatched(int handsIndex)
    {
        if (handsIndex >= 0 && handsIndex < _customHandsRVWatched.Length) _customHandsRVWatched[handsIndex] += 1;
    }

    public static int GetCustomHandsRVWatchedValue(int handsIndex) =>
        handsIndex >= 0 && handsIndex < _customHandsRVWatched.Length ? _customHandsRVWatched[handsIndex] : 0;

    public static void SetCustomHandsRVWatchedValues(int[]? values)
    {
        if (values == null) return;
        int live = _customHandsRVWatched.Length;
        if (values.Length == live)
        {
            // Cloned so that the live counts don't share an array with the caller, which may be
            // passing the one inside a SerializableData.
            _customHandsRVWatched = (int[])values.Clone();
            return;
        }
        // With another length only the overlap is copied: 5 values overwrite indices 0 to 4 and
        // leave 5 to 19 as they were, while 25 values lose their last 5.
        Array.Copy(values, _customHandsRVWatched, Math.Min(values.Length, live));
    }

    public static void MarkPrivacyPolicyAccepted() => _privacyPolicyAccepted = true;

    public static bool IsSpellProgressFilled(SpellType spellType) =>
        GameStorage.Settings.GetInt(SpellProgressFilledKey(spellType)) == 1;

    public static void SaveSpellProgressFilled(SpellType spellType)
    {
        GameStorage.Settings.SetInt(SpellProgressFilledKey(spellType), 1);
        GameStorage.Settings.Save();
    }

    /// <summary>
    /// The enum member's name is part of the stored key, Ice giving "IceProgressFilled", so
    /// renaming a member loses the flag saved under its old name.
    /// </summary>
    internal static string SpellProgressFilledKey(SpellType spellType) => spellType + "ProgressFilled";

    public static bool IsSpellOpened(SpellType spellType) => spellType switch
    {
        SpellType.Fireball => Fireball,
        SpellType.Lightnings => Lightnings,
        SpellType.FallingStones => FallingStones,
        SpellType.Tornado => Tornado,
        SpellType.Ice => Ice,
        _ => false,
    };

    /// <summary>Every value back to its starting value, as before any load (tests, and a developer wipe).</summary>
    internal static void ResetToStartingValues()
    {
        _maxManaUpgradeLevel = 1;
        _maxLevelComplete = 0;
        _privacyPolicyAccepted = false;
        _customHandsRVWatched = new int[HandsCount];
        CurrentHandsIndex = 0;
        Fireball = Lightnings = FallingStones = Tornado = Ice = false;
        SpellProgress = 0;
        CoinsModel.CoinsAmount = 0;
    }
}
