using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// The freed captive's gift, on a cage: once the cage has opened, the gift box flies from the cage to the player
/// and the captive's goal completes. The gift panel that offers a skin point for a video is not in the scene
/// yet, so the gift is taken as declined when it arrives.
/// </summary>
public sealed class TeenReward : Behaviour
{
    internal TeenCut? _teenCut;
    internal SceneObject? _giftModel;
    [RuntimeOnly] private bool _reached;

    public event Action RewardCollected = delegate { };

    public bool Reached => _reached;

    protected override void Update()
    {
        if (!_reached && _teenCut is { IsOpened: true }) ReachedGoal();
    }

    public void ReachedGoal()
    {
        if (_reached) return;
        _reached = true;
        if (_giftModel is { IsDestroyed: false } gift)
        {
            var t = gift.Transform;
            t.SetParent(t.Root);
            gift.SetActive(true);
            var target = PlayerForward.Instance is { } forward ? forward.Transform.Position - new Vector3(0f, 0.14f, 0f) : t.Position;
            t.DoMove(target, 1.05f);
            Invoke(() => { if (!gift.IsDestroyed) gift.SetActive(false); }, 1f);
        }
        Invoke(SkipReward, 0.45f);
    }

    public void SkipReward()
    {
        World.Log.Info("Teen SkipReward()");
        Complete();
    }

    private void Complete()
    {
        if (_teenCut == null || _teenCut.IsReached) return;
        _teenCut.InvokeGoalReachedEvent();
        RewardCollected();
    }
}
