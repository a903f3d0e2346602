using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// A level goal in front of a boss portal: the player watches a video to go on into the fight, or declines and the
/// portal is skipped. Either way the goal is reached, once; the skin and magic offers make way meanwhile.
/// </summary>
public sealed class BossFightOffer : Goal, IReward
{
    public const string Placement = "MonsterFight";

    internal Portal? _portal;
    [RuntimeOnly] private bool _open;

    /// <summary>Never raised: the offer ends with the goal.</summary>
    public event Action RewardCollected = delegate { };

    public Portal? Portal => _portal;
    public bool Open => _open;

    private static GameStartup? Game => GameStartup.Instance;
    private static RVPlacement? OfferPlacement => Game?.FightBossOffer is { IsDestroyed: false } p ? p : null;

    public override void StartReaching(Transform character)
    {
        if (IsReached || _open) return;
        _open = true;
        if (OfferPlacement is { } placement)
        {
            placement.AssignReward(this);
            placement.PlacementName = Placement;
            placement.Owner.SetActive(true);
        }
        else World.Log.Warning("[BossFightOffer]: no boss-fight placement in the scene; the offer waits");
        SwitchOtherOffers(false);
    }

    private static int LevelNumber => Game?.LevelHandler.CurrentLevelNumber ?? 0;

    private static void OnRequested() => ProductAnalytics.Instance.OnMonsterFightRVRequested(LevelNumber, RewardedEventType.Request);

    public void GetReward(int val)
    {
        if (!Close()) return;
        InvokeGoalReachedEvent();
        ProductAnalytics.Instance.OnMonsterFightRVRequested(LevelNumber, RewardedEventType.Complete);
    }

    public void SkipReward()
    {
        if (!Close()) return;
        _portal?.SkipPortal();
        InvokeGoalReachedEvent();
        ProductAnalytics.Instance.OnMonsterFightSkipped(LevelNumber);
    }

    /// <summary>Ends the offer: false when it was not open (a late answer, a second press).</summary>
    private bool Close()
    {
        if (!_open || IsReached) return false;
        _open = false;
        if (OfferPlacement is { } placement && ReferenceEquals(placement.Reward, this))
        {
            placement.AssignReward(null);
            placement.Owner.SetActive(false);
        }
        SwitchOtherOffers(true);
        return true;
    }

    private static void SwitchOtherOffers(bool value)
    {
        Game?.SkinReward?.SetActive(value);
        Game?.MagicReward?.SetActive(value);
    }

    protected override void OnDestroy()
    {
        // A level left with the offer open takes the panel with it.
        if (_open && OfferPlacement is { } placement && ReferenceEquals(placement.Reward, this))
        {
            placement.AssignReward(null);
            placement.Owner.SetActive(false);
        }
    }

    /// <summary>The offer's panel: the boss ahead, a video button to fight it and a way past it.</summary>
    public static RVPlacement BuildPlacement(World world, Component canvas)
    {
        var sprites = UiSprites.Default;
        var host = UiFactory.CreateRect(canvas, "FightBossOffer");
        host.Stretch();
        var card = UiFactory.CreateImage(host, "Card", sprites.Panel, new Color(0.12f, 0.08f, 0.2f, 0.94f), ImageType.Sliced).At(0.5f, 0.34f, 0f, 0f, 860f, 640f);
        UiFactory.CreateImage(card, "Edge", sprites.PanelOutline, new Color(0.9f, 0.3f, 0.35f, 0.8f), ImageType.Sliced).RectTransform.Stretch(-4f, -4f, -4f, -4f);
        var title = UiFactory.CreateText(card, "Title", "A BOSS AWAITS!", 76f, Color.White).At(0.5f, 1f, 0f, -100f, 800f, 110f);
        title.Bold = true;
        title.Outline = true;
        UiFactory.CreateText(card, "Prompt", "Fight it for a big chest of coins", 44f, new Color(1f, 1f, 1f, 0.8f)).At(0.5f, 1f, 0f, -190f, 800f, 70f);

        var fight = UiFactory.CreateButton(card, "FightButton", sprites.Panel, new Color(0.86f, 0.25f, 0.3f), "FIGHT", 68f).At(0.5f, 0.5f, 0f, -40f, 580f, 170f);
        var fightLabel = fight.Owner.GetComponentInChildren<Text>()!;
        fightLabel.RectTransform.Stretch(160f, 10f, 40f, 10f);
        fightLabel.Outline = true;
        UiFactory.CreateImage(fight, "Video", sprites.Video, Color.White).At(0f, 0.5f, 95f, 0f, 110f, 110f);
        fight.Owner.AddComponent<UIScaler>()._startDelay = 0.3f;
        var skip = UiFactory.CreateButton(card, "SkipButton", null, new Color(0f, 0f, 0f, 0f), "No thanks", 48f, new Color(1f, 1f, 1f, 0.8f)).At(0.5f, 0f, 0f, 80f, 420f, 100f);

        var note = UiFactory.CreateImage(host, "NoVideoMessage", sprites.Panel, new Color(0.1f, 0.1f, 0.14f, 0.92f), ImageType.Sliced).At(0.5f, 0.6f, 0f, 0f, 640f, 110f);
        note.RaycastTarget = false;
        UiFactory.CreateText(note, "Text", "No video available", 48f, Color.White).RectTransform.Stretch(20f, 8f, 20f, 8f);
        var block = UiFactory.CreateImage(host, "BlockRaycast", null, new Color(0f, 0f, 0f, 0f));
        block.RectTransform.Stretch();

        var placement = host.Owner.AddComponent<RVPlacement>();
        var fightView = ButtonView.For(fight);
        fightView.PlacementName = Placement;
        placement._buttonView = fightView;
        placement._skipButtonView = ButtonView.For(skip);
        placement._noVideoMessage = note.Owner;
        placement._blockRaycast = block.Owner;
        placement._placementName = Placement;
        // The placement is the boss fight's alone; a video that answers at once has closed the offer before this.
        placement.RVRequested += OnRequested;
        note.Owner.SetActive(false);
        block.Owner.SetActive(false);
        host.Owner.SetActive(false);
        return placement;
    }
}
