namespace Hexloom;

/// <summary>The game's sound effects; they all honour the sound-effects switch.</summary>
public enum SoundEffect
{
    /// <summary>A loop under the stroke being drawn; its volume and pitch follow the stroke's speed.</summary>
    StrokeWhoosh,
    KnifeLaunch,
    CutWood,
    CutMetal,
    CutFlesh,
    CutChain,
    CoinFly,
    CoinLand,
    ChestOpen,
    FireballCast,
    FireballImpact,
    LightningCast,
    LightningImpact,
    TornadoCast,
    TornadoImpact,
    IceCast,
    IceImpact,
    BossHit,
    PlayerHit,
    LevelWon,
    LevelLost,
    ButtonPress,
}

/// <summary>The one-line way to play an effect from anywhere: nothing happens without an audio player.</summary>
public static class Sfx
{
    public static void Play(SoundEffect effect, float volume = 1f, float pitch = 1f) => AudioPlayer.Instance?.PlaySound(effect, volume, pitch);
}
