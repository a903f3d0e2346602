using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The in-level magic offer: a corner panel that offers the next locked spell for a video. Each showing steps on to
/// the next locked spell; with none left to unlock the panel stays hidden for the rest of the scene.
/// </summary>
public sealed class MagicReward : Behaviour, IReward
{
    public const string PlacementPrefix = "UnlockSpellIngame";

    internal Image? _contentIcon;
    internal SceneObject? _panel;
    internal ButtonView? _button;
    [RuntimeOnly] private int _lastMagicIndex = -1;
    [RuntimeOnly] private bool _showPlacement = true;
    [RuntimeOnly] private int _offer;

    /// <summary>Never raised: the offer ends when the spell opens.</summary>
    public event Action RewardCollected = delegate { };

    public int LastMagicIndex => _lastMagicIndex;
    public bool ShowPlacement => _showPlacement;
    public bool PanelShown => Owner.ActiveInHierarchy && _panel is { ActiveSelf: true };
    public SpellType OfferedSpell => Caster is { } c && _lastMagicIndex >= 0 && _lastMagicIndex < c.SpellDatas.Count ? c.SpellDatas[_lastMagicIndex].SpellType : SpellType.None;

    private static SpellCaster? Caster => GameStartup.Instance?.SpellCaster;
    private static int LevelNumber => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? 0;

    protected override void OnEnable()
    {
        if (_button != null) _button.ButtonPressed += OnPressed;
        if (Caster is not { } caster) return;
        if (caster.NextSpellToUnlock == SpellType.None) _showPlacement = false;
        if (_showPlacement) ShowMagicOffer();
        else Hide();
    }

    protected override void OnDisable()
    {
        if (_button != null) _button.ButtonPressed -= OnPressed;
    }

    private void OnPressed()
    {
        SendRequestEvent();
        RequestOpenSpellRV();
    }

    public void ShowMagicOffer()
    {
        if (Caster is not { } caster) return;
        var spells = caster.SpellDatas;
        int next = -1;
        for (int i = 0; i < spells.Count; i++)
        {
            if (!caster.IsSpellOpened(spells[i].SpellType) && i > _lastMagicIndex) { next = i; break; }
        }
        if (next < 0)
        {
            for (int i = 0; i < spells.Count; i++)
                if (!caster.IsSpellOpened(spells[i].SpellType)) { next = i; break; }
        }
        if (next >= 0) _lastMagicIndex = next;
        if (_lastMagicIndex < 0)
        {
            Hide();
            return;
        }
        _offer++;
        var spell = spells[_lastMagicIndex];
        if (_contentIcon != null) _contentIcon.Sprite = spell.SpellIcon ?? spell.SpellBGIcon;
        _panel?.SetActive(true);
    }

    public void RequestOpenSpellRV()
    {
        if (!PanelShown || _lastMagicIndex < 0) return;
        int offer = _offer;
        // A video that answers after this offer ended pays nothing.
        RewardedAdManager.Instance?.OpenRewardedAd(() => { if (offer == _offer && PanelShown) OpenSpell(); }, PlacementPrefix + SpellName(OfferedSpell));
    }

    public void OpenSpell()
    {
        if (_lastMagicIndex < 0 || Caster is not { } caster) return;
        var spell = OfferedSpell;
        caster.OpenSpell(spell);
        if (GameStartup.Instance?.StateHandler?.PlayingState is { } playing) playing.ActiveRuneTutorial = true;
        ProductAnalytics.Instance.OnInGameMagicUnlockRVRequested(LevelNumber, SpellName(spell), RewardedEventType.Complete);
        Hide();
    }

    /// <summary>Bound to the offer's button beside the request.</summary>
    public void SendRequestEvent() => ProductAnalytics.Instance.OnInGameMagicUnlockRVRequested(LevelNumber, SpellName(OfferedSpell), RewardedEventType.Request);

    public void GetReward(int val) => OpenSpell();

    public void SkipReward() => Hide();

    private void Hide()
    {
        _offer++;
        _panel?.SetActive(false);
    }

    /// <summary>The rune store's name of a spell, as placements and analytics spell it.</summary>
    public static string SpellName(SpellType spell) => ProductAnalytics.SpellEventName(spell) ?? "";

    /// <summary>The corner panel: the spell's icon on a violet card and a video badge; the whole card is the button.</summary>
    public static MagicReward Build(World world, Component canvas) =>
        OfferPanels.Build<MagicReward>(world, canvas, "MagicReward", "NEW SPELL", new Color(0.4f, 0.24f, 0.78f), left: true,
            (offer, icon, panel, button) =>
            {
                offer._contentIcon = icon;
                offer._panel = panel;
                offer._button = button;
            });
}

/// <summary>The two corner offer cards share a look: a title, an icon in a ring, a video badge.</summary>
internal static class OfferPanels
{
    public static T Build<T>(World world, Component canvas, string name, string title, Color color, bool left, Action<T, Image, SceneObject, ButtonView> bind)
        where T : Behaviour, new()
    {
        var sprites = UiSprites.Default;
        var host = UiFactory.CreateRect(canvas, name);
        host.Stretch();
        var offer = host.Owner.AddComponent<T>();

        var card = UiFactory.CreateButton(host, name + "Card", sprites.Panel, color);
        card.GetComponent<RectTransform>()!.Place(new System.Numerics.Vector2(left ? 0f : 1f, 0f), new System.Numerics.Vector2(left ? 150f : -150f, 290f), new System.Numerics.Vector2(250f, 320f));
        UiFactory.CreateImage(card, "Edge", sprites.PanelOutline, new Color(1f, 1f, 1f, 0.45f), ImageType.Sliced).RectTransform.Stretch(-4f, -4f, -4f, -4f);
        var label = UiFactory.CreateText(card, "Title", title, 36f, Color.White).At(0.5f, 1f, 0f, -44f, 220f, 56f);
        label.Bold = true;
        label.BestFit = true;
        label.MinFontSize = 24f;
        label.Outline = true;
        UiFactory.CreateImage(card, "Ring", sprites.Circle, new Color(0f, 0f, 0f, 0.3f)).At(0.5f, 0.5f, 0f, -8f, 170f, 170f);
        var icon = UiFactory.CreateImage(card, "Icon", null, Color.White).At(0.5f, 0.5f, 0f, -8f, 150f, 150f);
        icon.PreserveAspect = true;
        var badge = UiFactory.CreateImage(card, "VideoBadge", sprites.Panel, new Color(0.24f, 0.72f, 0.33f), ImageType.Sliced).At(0.5f, 0f, 0f, 40f, 190f, 70f);
        UiFactory.CreateImage(badge, "Video", sprites.Video, Color.White).At(0.5f, 0.5f, 0f, 0f, 58f, 58f);
        var view = ButtonView.For(card);
        var pulse = card.Owner.AddComponent<UIScaler>();
        pulse._scale = 1.08f;
        pulse._startDelay = left ? 0.4f : 1.1f;

        bind(offer, icon, card.Owner, view);
        return offer;
    }
}
