/*
 * Keeps one live viewpoint component reachable through a static accessor, so callers can read its
 * forward direction without a reference; an instance that fails to claim the slot destroys itself.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>The player's viewpoint: strokes lie flat across its forward direction.</summary>
public sealed class PlayerForward : Behaviour
{
    private static PlayerForward? _instance;

    public static PlayerForward? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Vector3 GetForward() => Transform.Forward;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(this);
    }

    internal static void ResetInstance() => _instance = null;
}
