using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>Copies of one template, reused instead of destroyed; an empty pool grows by 10.</summary>
public sealed class ObjectPool
{
    private const int GrowStep = 10;

    private readonly SceneObject _template;
    private readonly Transform? _parent;
    private readonly Queue<SceneObject> _availableObjects = new();

    public ObjectPool(SceneObject template, Transform? parent)
    {
        _template = template;
        _parent = parent;
    }

    /// <summary>Every object this pool has made, in use or waiting.</summary>
    public int Count { get; private set; }

    public int AvailableCount => _availableObjects.Count;

    public SceneObject GetObject(Vector3 position, Quaternion rotation)
    {
        // Objects destroyed behind the pool's back (their level unloaded) are forgotten, not handed out.
        while (_availableObjects.Count > 0 && _availableObjects.Peek().IsDestroyed)
        {
            _availableObjects.Dequeue();
            Count--;
        }
        if (_availableObjects.Count == 0) GrowPool(GrowStep);
        var obj = _availableObjects.Dequeue();
        obj.Transform.SetPositionAndRotation(position, rotation);
        obj.SetActive(true);
        return obj;
    }

    public void AddToPool(SceneObject instance)
    {
        if (instance.IsDestroyed) return;
        instance.SetActive(false);
        _availableObjects.Enqueue(instance);
    }

    public void GrowPool(int amount)
    {
        for (int i = 0; i < amount; i++)
        {
            var obj = _template.World.Instantiate(_template, _parent);
            obj.SetActive(false);
            _availableObjects.Enqueue(obj);
            Count++;
        }
    }
}
