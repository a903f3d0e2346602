using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// The ice spikes' shards. Aimed at a target, a row of spikes bursts out of the ground one after another from
/// the player's side toward it, and a crown of tall spikes closes round its feet when it freezes; the row
/// sinks again and the crown breaks when the frozen enemy shatters. Not aimed, they rise where they stand.
/// </summary>
public sealed class IceSpikes : Behaviour
{
    public const float GrowTime = 0.18f;
    public const float Stagger = 0.03f;
    public const float StandTime = 1.6f;
    /// <summary>When the crown closes (the enemy freezes then).</summary>
    public const float CrownTime = 0.24f;
    /// <summary>When the crown breaks: the frozen enemy shatters then.</summary>
    public const float BreakTime = 1.8f;

    internal Transform[] _spikes = [];
    internal Vector3[] _sizes = [];
    /// <summary>The first spikes form the row; the rest the crown.</summary>
    internal int _rowCount;
    [RuntimeOnly] private bool _aimed;

    public IReadOnlyList<Transform> Spikes => _spikes;
    public int RowCount => _rowCount;

    /// <summary>Lays the row from <paramref name="from"/> to <paramref name="to"/> (on the ground at its height) and the crown round <paramref name="to"/>.</summary>
    public void Aim(Vector3 from, Vector3 to)
    {
        _aimed = true;
        Transform.Position = to;
        var d = to - from;
        d.Y = 0f;
        float length = d.Length();
        var dir = length > 1e-4f ? d / length : Vector3.UnitZ;
        var side = new Vector3(dir.Z, 0f, -dir.X);
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        int row = Math.Min(_rowCount, _spikes.Length);
        for (int i = 0; i < row; i++)
        {
            float f = row > 1 ? i / (float)(row - 1) : 1f;
            // Stop short of the target, where the crown stands.
            float along = length * 0.35f + MathF.Max(0f, length - 0.85f - length * 0.35f) * f;
            float zig = (i % 2 == 0 ? 1f : -1f) * (0.16f + 0.12f * f);
            var p = from + dir * along + side * zig;
            _spikes[i].Position = new Vector3(p.X, to.Y, p.Z);
            _spikes[i].Rotation = MathUtil.Euler(12f * f + 6f, yaw + i * 37f, -zig * 40f);
        }
        int crown = _spikes.Length - row;
        for (int j = 0; j < crown; j++)
        {
            float a = MathF.Tau * j / crown + 0.4f;
            var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            _spikes[row + j].Position = to + outward * (0.38f + 0.06f * (j % 2));
            // Leaning out from the enemy, as if burst up from under it.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward)), (18f + 8f * (j % 3)) * MathF.PI / 180f);
            _spikes[row + j].Rotation = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, j * 0.9f);
        }
    }

    protected override void OnEnable()
    {
        int row = _aimed ? Math.Min(_rowCount, _spikes.Length) : _spikes.Length;
        for (int i = 0; i < _spikes.Length; i++)
        {
            var s = _spikes[i];
            if (s == null) continue;
            World.Tweens.Kill(s);
            var size = i < _sizes.Length ? _sizes[i] : Vector3.One;
            var flat = size with { Y = 0.001f };
            s.LocalScale = flat;
            var seq = World.Tweens.Sequence();
            if (i < row)
            {
                float at = i * Stagger;
                seq.AppendInterval(at)
                    .Append(s.DoScale(size, GrowTime).SetEase(Ease.OutBack))
                    .AppendInterval(StandTime)
                    .Append(s.DoScale(flat, 0.35f).SetEase(Ease.InQuad));
            }
            else
            {
                float at = CrownTime + (i - row) * 0.012f;
                seq.AppendInterval(at)
                    .Append(s.DoScale(size, 0.1f).SetEase(Ease.OutBack))
                    .AppendInterval(MathF.Max(0f, BreakTime - at - 0.1f))
                    .Append(s.DoScale(size * 0.05f, 0.1f).SetEase(Ease.InBack));
            }
            ((Tween)seq).SetTarget(s);
        }
    }

    protected override void OnDisable() => _aimed = false;
}
