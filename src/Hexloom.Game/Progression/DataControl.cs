using Hexloom;
using Hexloom.Engine;

/// <summary>
/// The persistence object: loads the progress file when created (before the composition root starts) and
/// writes it at the save moments. Survives scene loads.
/// </summary>
public sealed class DataControl : Behaviour
{
    public const string EmptySceneName = "Memory";

    // Values beyond these are damage, not progress: taking them would overflow the level number or the balance.
    internal const int MaxPlausibleLevel = 1_000_000;
    internal const int MaxPlausibleCoins = 1_000_000_000;
    internal const int MaxPlausibleUpgradeLevel = 1_000;
    internal const int MaxPlausibleRVCount = 1_000_000;

    private static DataControl? _instance;

    public static DataControl? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
        else Owner.SurvivesSceneLoads = true;
        // A duplicate still loads: the file is applied again over the values in memory.
        LoadData();
        if ((DevOptions.Enabled || DevOptions.StartLevelWithoutDev) && DevOptions.StartLevel is >= 1 and <= MaxPlausibleLevel + 1 and var level)
            SavedData.MaxLevelComplete = level - 1;
    }

    protected override void OnEnable() => World.ApplicationPauseChanged += OnApplicationPause;

    protected override void OnDisable() => World.ApplicationPauseChanged -= OnApplicationPause;

    // A paused app may be ended without quitting: the settings store writes what changed now. The progress file
    // keeps to its save moments.
    private void OnApplicationPause(bool paused)
    {
        if (paused && ReferenceEquals(_instance, this)) GameStorage.Settings.Save();
    }

    protected override void Update()
    {
        if (!DevOptions.Enabled || !ReferenceEquals(_instance, this)) return;
        if (World.Input.WasKeyReleased(Key.D)) DeleteData();
        if (World.Input.WasKeyPressed(Key.L)) LoadEmptyScene();
    }

    public void SaveData() => DataSerializer.SaveData(new SerializableData());

    public void LoadData()
    {
        var warnings = new List<string>();
        var data = DataSerializer.LoadData(out var fault, warnings);
        if (data == null)
        {
            if (fault != null) Warn($"the progress file {fault}; starting from the values in memory, it is kept aside at the next save");
            return;
        }
        if (warnings.Count > 0) Warn($"the progress file was read with gaps ({string.Join("; ", warnings)})");
        var faults = new List<string>();
        Apply(data, faults);
        if (faults.Count > 0) Warn($"the progress file holds values out of range ({string.Join("; ", faults)}); they were not taken");
    }

    public void DeleteData()
    {
        DataSerializer.DeleteSavedData();
        GameStorage.Settings.DeleteAll();
        GameStorage.Settings.Save();
    }

    public void LoadEmptyScene() => World.Scenes.LoadScene(EmptySceneName);

    private static void Warn(string message) => GameStorage.Warn($"[DataControl]: {message}");

    /// <summary>Applies a loaded record in the order of the load step; values out of range are left out and listed in <paramref name="faults"/>.</summary>
    internal static void Apply(SerializableData d, List<string> faults)
    {
        if (d.MaxLevelComplete < 0 || d.MaxLevelComplete > MaxPlausibleLevel) faults.Add($"MaxLevelComplete {d.MaxLevelComplete}");
        else SavedData.SetMaxLevelComplete(d.MaxLevelComplete);

        if (d.CoinsAmount < 0 || d.CoinsAmount > MaxPlausibleCoins) faults.Add($"CoinsAmount {d.CoinsAmount}");
        else if (d.CoinsAmount > 0) CoinsModel.CoinsAmount = d.CoinsAmount;

        if (d.PrivacyPolicyAccepted) SavedData.MarkPrivacyPolicyAccepted();

        if (d.MaxManaUpgradeLevel < 0 || d.MaxManaUpgradeLevel > MaxPlausibleUpgradeLevel) faults.Add($"MaxManaUpgradeLevel {d.MaxManaUpgradeLevel}");
        else SavedData.SetMaxManaUpgradeLevel(d.MaxManaUpgradeLevel);

        SavedData.Fireball = d.Fireball;
        SavedData.Lightnings = d.Lightnings;
        SavedData.FallingStones = d.FallingStones;
        SavedData.Tornado = d.Tornado;
        SavedData.Ice = d.Ice;

        if (d.SpellProgress < 0 || d.SpellProgress > 100) faults.Add($"SpellProgress {d.SpellProgress}");
        else SavedData.SpellProgress = d.SpellProgress;

        if (d.CurrentHandsIndex < 0 || d.CurrentHandsIndex >= SavedData.HandsCount) faults.Add($"CurrentHandsIndex {d.CurrentHandsIndex}");
        else SavedData.CurrentHandsIndex = d.CurrentHandsIndex;

        // Only the first counts have a skin; the rest are dropped by the merge.
        var counts = d.CustomHandsRVWatched.Length > SavedData.HandsCount ? d.CustomHandsRVWatched[..SavedData.HandsCount] : d.CustomHandsRVWatched;
        int bad = 0;
        var clean = new int[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] < 0 || counts[i] > MaxPlausibleRVCount) { bad++; clean[i] = SavedData.GetCustomHandsRVWatchedValue(i); continue; }
            clean[i] = counts[i];
        }
        if (bad > 0) faults.Add($"{bad} hand-skin video counts");
        SavedData.SetCustomHandsRVWatchedValues(clean);
    }

    /// <summary>Forgets the live instance (tests that build several worlds).</summary>
    internal static void ResetInstance() => _instance = null;
}
