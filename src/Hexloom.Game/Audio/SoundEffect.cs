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
