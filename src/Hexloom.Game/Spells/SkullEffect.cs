/*
 * Plays a smoke puff and a rising, fading skull, and switches its own object off when the fade
 * ends; Play first stops running tweens and resets the skull, so it can be called again midway.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The skull over a fallen character: a puff of smoke and a skull that rises and fades.</summary>
public sealed class SkullEffect : Behaviour
{
    public const float RiseTime = 1.2f;

    internal SpriteRenderer? _skull;
    internal ParticleSystem? _smoke;

    public SpriteRenderer? Skull => _skull;

    public void Play()
    {
        _smoke?.Play();
        if (_skull == null) return;
        var t = _skull.Transform;
        World.Tweens.Kill(t);
        World.Tweens.Kill(_skull);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = new Vector3(0.3f);
        _skull.Color = Color.White;
        t.DoLocalMove(new Vector3(0f, 0.8f, 0f), RiseTime);
        t.DoScale(1f, 0.3f).SetEase(Ease.OutBack);
        // Waits 0.7 s and fades for 0.5 s, ending together with the 1.2 s rise.
        World.Tweens.To(() => _skull.Color.A, a => _skull.Color = _skull.Color with { A = a }, 0f, 0.5f)
            .SetDelay(RiseTime - 0.5f).SetTarget(_skull)
            .OnComplete(() => Owner.SetActive(false));
    }
}
