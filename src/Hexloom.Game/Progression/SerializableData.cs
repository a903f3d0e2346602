/// <summary>The record written to and read from the progress file: a snapshot of <see cref="SavedData"/> and the coin balance.</summary>
public sealed class SerializableData
{
    /// <summary>
    /// A snapshot has exactly HandsCount entries, but a record built from given values keeps
    /// whatever length it was handed.
    /// </summary>
    private readonly int[] _customHandsRVWatched;

    /// <summary>Takes a snapshot of the live progress.</summary>
    public SerializableData()
    {
        // Each value is copied once, here, so progress made after construction does not reach this
        // record; a later save needs a new one.
        MaxLevelComplete = SavedData.MaxLevelComplete;
        CoinsAmount = SavedData.CoinsAmount;
        PrivacyPolicyAccepted = SavedData.PrivacyPolicyAccepted;
        MaxManaUpgradeLevel = SavedData.MaxManaUpgradeLevel;
        Fireball = SavedData.Fireball;
        Lightnings = SavedData.Lightnings;
        FallingStones = SavedData.FallingStones;
        Tornado = SavedData.Tornado;
        Ice = SavedData.Ice;
        SpellProgress = SavedData.SpellProgress;
        _customHandsRVWatched = new int[SavedData.HandsCount];
        // Reading count by count into a new array keeps the snapshot apart from the live array,
        // which AddCustomHandsRVWatched changes in place.
        for (int i = 0; i < _customHandsRVWatched.Length; i++) _customHandsRVWatched[i] = SavedData.GetCustomHandsRVWatchedValue(i);
        CurrentHandsIndex = SavedData.CurrentHandsIndex;
    }

    /// <summary>A record read from a file (or made by a test).</summary>
    internal SerializableData(int maxLevelComplete, int coinsAmount, bool privacyPolicyAccepted, int maxManaUpgradeLevel,
        bool fireball, bool lightnings, bool fallingStones, bool tornado, bool ice, int spellProgress,
        int[]? customHandsRVWatched, int currentHandsIndex)
    {
        MaxLevelComplete = maxLevelComplete;
        CoinsAmount = coinsAmount;
        PrivacyPolicyAccepted = privacyPolicyAccepted;
        MaxManaUpgradeLevel = maxManaUpgradeLevel;
        Fireball = fireball;
        Lightnings = lightnings;
        FallingStones = fallingStones;
        Tornado = tornado;
        Ice = ice;
        SpellProgress = spellProgress;
        // A missing array becomes an empty one, so readers need no null check, and passing it to
        // SavedData.SetCustomHandsRVWatchedValues changes no count. A given array is kept without
        // copying.
        _customHandsRVWatched = customHandsRVWatched ?? [];
        CurrentHandsIndex = currentHandsIndex;
    }

    public int MaxLevelComplete { get; }
    public int CoinsAmount { get; }
    public bool PrivacyPolicyAccepted { get; }
    public int MaxManaUpgradeLevel { get; }
    public bool Fireball { get; }
    public bool Lightnings { get; }
    public bool FallingStones { get; }
    public bool Tornado { get; }
    public bool Ice { get; }
    public int SpellProgress { get; }
    /// <summary>
    /// Hands out the inner array itself, so writing to an element changes the record.
    /// </summary>
    public int[] CustomHandsRVWatched => _customHandsRVWatched;
    public int CurrentHandsIndex { get; }
}
