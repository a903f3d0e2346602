using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>The ice spikes' shards: each time the effect is shown they burst out of the ground one after another, stand, and sink.</summary>
public sealed class IceSpikes : Behaviour
{
    public const float GrowTime = 0.18f;
    public const float Stagger = 0.03f;
    public const float StandTime = 1.6f;

    internal Transform[] _spikes = [];
    internal Vector3[] _sizes = [];

    public IReadOnlyList<Transform> Spikes => _spikes;

    protected override void OnEnable()
    {
        for (int i = 0; i < _spikes.Length; i++)
        {
            var s = _spikes[i];
            if (s == null) continue;
            World.Tweens.Kill(s);
            var size = i < _sizes.Length ? _sizes[i] : Vector3.One;
            var flat = size with { Y = 0.001f };
            s.LocalScale = flat;
            var seq = World.Tweens.Sequence()
                .AppendInterval(i * Stagger)
                .Append(s.DoScale(size, GrowTime).SetEase(Ease.OutBack))
                .AppendInterval(StandTime)
                .Append(s.DoScale(flat, 0.35f).SetEase(Ease.InQuad));
            ((Tween)seq).SetTarget(s);
        }
    }
}
