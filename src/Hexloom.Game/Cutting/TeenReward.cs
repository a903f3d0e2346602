using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The captive's thanks: once its cage has opened, a gift flies from the cage to the player and the gift panel
/// offers it for a video. Paid or declined, the captive's goal is reached then, and only once.
/// </summary>
public sealed class TeenReward : Behaviour, IReward
{
    public const float FlightTime = 1.05f;
    public const float PanelDelay = 0.45f;
    public const float HideGiftDelay = 1f;
    /// <summary>The gift ends a little below the eyes, where the hands would take it.</summary>
    public const float BelowEyes = 0.14f;

    internal TeenCut? _teenCut;
    internal SceneObject? _giftModel;

    [RuntimeOnly] private bool _freed;
    [RuntimeOnly] private bool _done;

    public event Action RewardCollected = delegate { };

    public bool Freed => _freed;
    public TeenCut? TeenCut => _teenCut;
    public SceneObject? GiftModel => _giftModel;

    private static GiftOffer? Panel => GameStartup.Instance?.GiftOfferScript is { IsDestroyed: false } panel ? panel : null;

    protected override void Update()
    {
        // The cage opens when it lands; the gift follows on the next frame.
        if (!_freed && _teenCut is { IsDestroyed: false, IsOpened: true }) ReachedGoal();
    }

    /// <summary>The captive is free: the gift leaves the cage and the offer opens.</summary>
    public void ReachedGoal()
    {
        if (_freed) return;
        _freed = true;
        if (_giftModel is { IsDestroyed: false } gift)
        {
            var t = gift.Transform;
            t.SetParent(t.Root);
            gift.SetActive(true);
            var target = PlayerForward.Instance is { } forward ? forward.Transform.Position : t.Position;
            t.DoMove(target - new Vector3(0f, BelowEyes, 0f), FlightTime);
            Invoke(() => { if (!gift.IsDestroyed) gift.SetActive(false); }, HideGiftDelay);
        }
        Invoke(OpenOffer, PanelDelay);
    }

    private void OpenOffer()
    {
        if (_done) return;
        if (Panel is not { } panel)
        {
            World.Log.Warning("[TeenReward]: no gift panel in the scene; the captive's goal waits");
            return;
        }
        panel.AssignReward(this);
        panel.Show();
    }

    public void GetReward(int val)
    {
        if (_done) return;
        var panel = Panel;
        if (panel != null) panel.GetSelectedItemPoint();
        else GiftOffer.PayCoins();
        Finish(panel);
        RewardCollected();
    }

    public void SkipReward()
    {
        if (_done) return;
        World.Log.Info("Teen SkipReward()");
        Finish(Panel);
    }

    private void Finish(GiftOffer? panel)
    {
        _done = true;
        if (panel != null && ReferenceEquals(panel.Reward, this)) panel.Hide();
        _teenCut?.InvokeGoalReachedEvent();
    }

    protected override void OnDestroy()
    {
        // A level left while its gift is on offer takes the offer with it.
        if (Panel is { } panel && ReferenceEquals(panel.Reward, this)) panel.Hide();
    }

    /// <summary>Gives a cage its gift: a small wrapped box on the cage floor, beside the captive.</summary>
    public static TeenReward AddTo(TeenCut cage, Vector3? giftAt = null)
    {
        var reward = cage.Owner.AddComponent<TeenReward>();
        reward._teenCut = cage;
        var parent = cage._cell?.Transform ?? cage.Transform;
        var w = cage.World;
        var gift = w.CreateObject("Gift", parent);
        gift.Transform.LocalPosition = giftAt ?? new Vector3(0.22f, -0.48f, -0.22f);
        gift.Transform.LocalRotation = MathUtil.Euler(0f, 20f, 0f);
        Part(w, gift.Transform, "Box", Vector3.Zero, new Vector3(0.22f, 0.2f, 0.22f), new Color(0.85f, 0.18f, 0.28f));
        var gold = new Color(1f, 0.82f, 0.25f);
        Part(w, gift.Transform, "RibbonX", Vector3.Zero, new Vector3(0.235f, 0.215f, 0.05f), gold);
        Part(w, gift.Transform, "RibbonZ", Vector3.Zero, new Vector3(0.05f, 0.215f, 0.235f), gold);
        Part(w, gift.Transform, "Bow", new Vector3(0f, 0.125f, 0f), new Vector3(0.1f, 0.05f, 0.06f), gold);
        reward._giftModel = gift;
        return reward;
    }

    private static void Part(World w, Transform parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var obj = w.CreateObject(name, parent);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Box(size);
        obj.AddComponent<MeshRenderer>().Material = new Material(ShaderKind.Lit, "Gift" + name) { Color = color };
    }
}
