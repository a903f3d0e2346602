using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>A barrier goal across the path, cleared by touching it with a drawn stroke.</summary>
public sealed class Barrier : Goal
{
    internal SceneObject? _barrierContainer;
    internal float _width = 3f;

    public float Width => _width;

    public override void StartReaching(Transform character) { }

    public void OnSlicing()
    {
        if (!IsReached) Sfx.Play(SoundEffect.CutWood);
        if (!IsReached) InvokeGoalReachedEvent();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Layer == Layers.Stroke) OnSlicing();
    }
}
