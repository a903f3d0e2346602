using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>
/// A platform hung on four chains (children 1 to 4; child 0 the platform with its body locked). It falls once
/// more than one chain has lost links: one cut chain never drops it.
/// </summary>
public sealed class ChainPlatform : Behaviour
{
    [RuntimeOnly] public Transform[] Chains = [];
    [RuntimeOnly] public int[] chainChilds = [];
    [RuntimeOnly] private Rigidbody? _body;
    [RuntimeOnly] private bool _released;

    public bool Released => _released;

    protected override void Start()
    {
        if (Transform.ChildCount < 5)
        {
            World.Log.Warning($"[ChainPlatform]: '{Name}' needs the platform and four chains as children");
            return;
        }
        _body = Transform.GetChild(0).Owner.GetComponent<Rigidbody>();
        Chains = new Transform[4];
        chainChilds = new int[4];
        for (int i = 0; i < 4; i++)
        {
            Chains[i] = Transform.GetChild(i + 1);
            chainChilds[i] = Chains[i].ChildCount;
        }
    }

    protected override void Update()
    {
        if (_released || _body == null) return;
        int cut = 0;
        for (int i = 0; i < Chains.Length; i++)
            if (Chains[i].ChildCount < chainChilds[i]) cut++;
        if (cut <= 1) return;
        _body.Constraints = RigidbodyConstraints.None;
        _body.WakeUp();
        _released = true;
    }
}
