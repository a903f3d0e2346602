/*
 * Listens to the PreSlicing event of its links and turns the first one into a single ChainIsCut,
 * which ChestCut counts towards dropping the chest.
 */
using Hexloom.Engine;

namespace Hexloom;

/// <summary>A whole chain: cut once, however many of its links are cut.</summary>
public sealed class EntireChain : Behaviour
{
    internal ChainCut[] _chainsCut = [];
    [RuntimeOnly] private bool _sliced;

    public event Action ChainIsCut = delegate { };

    public bool Sliced => _sliced;
    public IReadOnlyList<ChainCut> Links => _chainsCut;

    protected override void OnEnable()
    {
        foreach (var link in _chainsCut) if (link != null) link.PreSlicing += OnLinkCut;
    }

    protected override void OnDisable()
    {
        foreach (var link in _chainsCut) if (link != null) link.PreSlicing -= OnLinkCut;
    }

    private void OnLinkCut()
    {
        if (_sliced) return;
        // Set before the event goes out, so a link cut from inside a handler is ignored.
        _sliced = true;
        ChainIsCut();
    }
}
