/*
 * Holds the audio type list and two single-instance behaviours that record requests in plain
 * properties, one for music and one for haptics. On Awake each claims its static slot, and callers
 * reach it through Instance.
 */
using Hexloom.Engine;

namespace Hexloom
{
    public enum AudioType
    {
        /// <summary>
        /// The order matters: SoundBank.IsMusic treats everything from MainStickman up as music, so
        /// screams must stay below it. The names matter too, as clips are loaded from files named
        /// after them.
        /// </summary>
        None = 0, ScreamStickman = 1, ScreamZombie = 2, ScreamSkeleton = 3, ScreamPumpkin = 4, ScreamSiren = 5,
        ScreamAlien = 6, MainStickman = 7, MainZombie = 8, MainSkeleton = 9, MainSiren = 10, MainPumpkin = 11,
        MainAlien = 12,
    }

    /// <summary>Music and sound effects (stand-in): remembers what it was asked to play.</summary>
    public sealed class AudioPlayer : Behaviour
    {
        private static AudioPlayer? _instance;
        /// <summary>
        /// Gives null once the holder is destroyed, even though the field still points to it, so
        /// callers must allow for null.
        /// </summary>
        public static AudioPlayer? Instance => _instance is { IsDestroyed: false } ? _instance : null;

        public float MusicVolume { get; private set; } = 1f;
        public AudioType PlayingMusic { get; private set; }

        protected override void Awake()
        {
            // If the claim is refused, the whole owner is destroyed, not just this behaviour.
            if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
        }

        public void SetMusicVolume(float volume) => MusicVolume = volume;
        public void StopAllSources() => PlayingMusic = AudioType.None;
        public void PlayAudio(AudioType type) => PlayingMusic = type;

        public bool MusicMuted { get; private set; }
        public bool SFXmuted { get; private set; }
        public void SwitchMainMusic(AudioType type) => MusicMuted = !MusicMuted;
        public void SwitchSFX() => SFXmuted = !SFXmuted;

        /// <summary>
        /// The field is static and outlives a world; this drops the old reference.
        /// </summary>
        internal static void ResetInstance() => _instance = null;
    }
}

namespace Hexloom.Haptic
{
    /// <summary>Haptic pulses (stand-in): counts the pulses it was asked for.</summary>
    public sealed class VibrationHandler : Behaviour
    {
        private static VibrationHandler? _instance;
        public static VibrationHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

        public int WarningCount { get; private set; }

        protected override void Awake()
        {
            if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
        }

        public int FailureCount { get; private set; }
        public int RigidImpactCount { get; private set; }

        /// <summary>
        /// The counters rise whether UseHaptic is on or off.
        /// </summary>
        public void WarningHaptic() => WarningCount++;
        public void FailureHaptic() => FailureCount++;
        public void RigidImpactHaptic() => RigidImpactCount++;

        public int HeavyImpactCount { get; private set; }

        public bool UseHaptic { get; private set; } = true;
        public void SwitchVibration() => UseHaptic = !UseHaptic;

        public void HeavyImpactHaptic() => HeavyImpactCount++;

        internal static void ResetInstance() => _instance = null;
    }
}
