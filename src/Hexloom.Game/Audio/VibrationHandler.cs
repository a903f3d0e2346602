using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom.Haptic
{
    /// <summary>
    /// The one entry point for touch feedback: maps game moments to the haptics library's kinds and honours
    /// the vibration switch. Every request first stops what is still running.
    /// </summary>
    public sealed class VibrationHandler : Behaviour
    {
        private static VibrationHandler? _instance;
        public static VibrationHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

        [RuntimeOnly] private IHapticFeedback? _haptics;

        public bool UseHaptic { get; private set; } = true;

        /// <summary>Whether the last selection pulse was asked to keep going.</summary>
        public bool ContinuousHaptic { get; private set; }

        /// <summary>The feedback device: the world's, else the camera shake.</summary>
        public IHapticFeedback Haptics => _haptics ??= World.GetService<IHapticFeedback>() ?? new HapticCameraShake(World);

        protected override void Awake()
        {
            if (!SingleInstance.Claim(ref _instance, this))
            {
                World.Destroy(Owner);
                return;
            }
            Owner.SurvivesSceneLoads = true;
            UseHaptic = StoredSettingsKeys.IsSwitchOn(StoredSettingsKeys.Vibrations);
        }

        protected override void OnEnable() => World.ApplicationPauseChanged += OnApplicationPause;

        protected override void OnDisable()
        {
            World.ApplicationPauseChanged -= OnApplicationPause;
            StopHaptic();
        }

        // A pulse never goes on while the app is away.
        private void OnApplicationPause(bool paused)
        {
            if (paused) StopHaptic();
        }

        protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

        private void Pulse(HapticKind kind, bool continuous = false)
        {
            StopHaptic();
            if (UseHaptic) Haptics.Play(kind, continuous);
        }

        public void SelectionHaptic(bool continuous)
        {
            ContinuousHaptic = continuous;
            Pulse(HapticKind.Selection, continuous);
        }

        public void SuccessHaptic() => Pulse(HapticKind.Success);
        public void WarningHaptic() => Pulse(HapticKind.Warning);
        public void FailureHaptic() => Pulse(HapticKind.Failure);
        public void LightImpactHaptic() => Pulse(HapticKind.LightImpact);
        public void MediumImpactHaptic() => Pulse(HapticKind.MediumImpact);
        public void SoftImpactHaptic() => Pulse(HapticKind.SoftImpact);
        public void HeavyImpactHaptic() => Pulse(HapticKind.HeavyImpact);
        public void RigidImpactHaptic() => Pulse(HapticKind.RigidImpact);

        public void StopHaptic() => Haptics.StopAll();

        public void SwitchVibration()
        {
            UseHaptic = !UseHaptic;
            StoredSettingsCommon.SetAndFlush(StoredSettingsKeys.Vibrations, UseHaptic ? 1 : 0);
        }

        internal static void ResetInstance() => _instance = null;
    }

    /// <summary>
    /// The older pattern vibration: a looping buzz through the device vibrator, stopped after 10 s of game
    /// time. Nothing in the game flow calls it; on-screen controls may.
    /// </summary>
    public sealed class VibrationEffect : Behaviour
    {
        public const float LoopSeconds = 10f;

        private static VibrationEffect? _instance;
        public static VibrationEffect? Instance => _instance is { IsDestroyed: false } ? _instance : null;

        [RuntimeOnly] private IHapticFeedback? _vibrations;
        private bool _vibrationIsStarted;

        /// <summary>Three 10 ms pulses at strength 10, 80 ms apart, looping from the second.</summary>
        public readonly Pattern hapticLoopedAmpFast10_80 = new Pattern(new Vibe(0, 10, 10), new Vibe(80, 10, 10), new Vibe(80, 10, 10)).LoopAt(1);

        public bool UseVibration { get; private set; } = true;
        public bool IsVibrating => _vibrationIsStarted;

        private IHapticFeedback Vibrations => _vibrations ??= World.GetService<IHapticFeedback>() ?? new HapticCameraShake(World);

        protected override void Awake()
        {
            if (!SingleInstance.Claim(ref _instance, this))
            {
                World.Destroy(this);
                return;
            }
            UseVibration = StoredSettingsKeys.IsSwitchOn(StoredSettingsKeys.Vibrations);
        }

        protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

        public void StartVibrationEffectInteraction()
        {
            if (!UseVibration || _vibrationIsStarted) return;
            var p = hapticLoopedAmpFast10_80;
            Vibrations.Vibrate(p.Timings, p.Strengths, p.RepeatIndex);
            _vibrationIsStarted = true;
            Invoke(StopVibrationPatternLoops, LoopSeconds);
        }

        public void StopVibrationPatternLoops()
        {
            if (!_vibrationIsStarted) return;
            Vibrations.CancelVibration();
            _vibrationIsStarted = false;
        }

        public void SwitchVibrations()
        {
            UseVibration = !UseVibration;
            StoredSettingsCommon.SetAndFlush(StoredSettingsKeys.Vibrations, UseVibration ? 1 : 0);
        }

        protected override void OnDisable() => StopVibrationPatternLoops();

        internal static void ResetInstance() => _instance = null;
    }
}
