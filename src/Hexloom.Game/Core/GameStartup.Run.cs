/*
 * Holds the run's share of GameStartup's scene references: internal fields that scene layout code
 * assigns, and public read-only properties through which the game reads them. RunSceneLayout.Build
 * fills the hands, end screens, rewards, offers and interstitial. LevelDrawing differs, as it is
 * created on demand.
 */
using Hexloom.Engine;

namespace Hexloom;

// The scene components of a level's run: the lobby, the end screens, the offers and the ad placements.
public sealed partial class GameStartup
{
    /// <summary>
    /// The null! initializers only quiet the compiler: until layout assigns these fields, reading
    /// them gives null.
    /// </summary>
    internal HandsAnimation _handsAnimation = null!;
    internal GameSettingsUI _gameSettingsUI = null!;
    internal StoreScreen _storeScreen = null!;
    internal FreeCoinsPlacement _freeCoinsPlacement = null!;
    internal FailedLevelScreen _failedLevelScreen = null!;
    internal CompleteLevelScreen _finishedLevelScreen = null!;
    internal SpellProgressScreen _spellProgressScreen = null!;
    internal SceneObject? _skinReward;
    internal SceneObject? _magicReward;
    internal RVPlacement? _giftOffer;
    internal GiftOffer? _giftOfferScript;
    internal RVPlacement? _fightBossOffer;
    internal AdPlacement _interAd = null!;
    [RuntimeOnly] private LevelDrawing? _levelDrawing;

    public HandsAnimation HandsAnimation => _handsAnimation;
    public GameSettingsUI GameSettingsUI => _gameSettingsUI;
    public StoreScreen StoreScreen => _storeScreen;
    public FreeCoinsPlacement FreeCoinsPlacement => _freeCoinsPlacement;
    public FailedLevelScreen FailedLevelScreen => _failedLevelScreen;
    public CompleteLevelScreen CompleteLevelScreen => _finishedLevelScreen;
    public SpellProgressScreen SpellProgressScreen => _spellProgressScreen;
    public SceneObject? SkinReward => _skinReward;
    public SceneObject? MagicReward => _magicReward;
    public RVPlacement? GiftOffer => _giftOffer;
    public GiftOffer? GiftOfferScript => _giftOfferScript;
    public RVPlacement? FightBossOffer => _fightBossOffer;
    public AdPlacement InterAd => _interAd;
    /// <summary>
    /// The first read creates it and later reads return the same object, so Start's recognition and
    /// spell-opened handler share one. Read the property, since the field may still be null.
    /// </summary>
    public LevelDrawing LevelDrawing => _levelDrawing ??= new LevelDrawing(this);
}
