using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// What a full-screen shop window hides of the lobby when it opens, and brings back when it closes: only what was
/// on screen then, and whatever the lobby asked to show meanwhile.
/// </summary>
internal sealed class LobbyCover
{
    private readonly Dictionary<SceneObject, bool> _hidden = new();
    private bool[] _canvasesShown = [];

    /// <summary>While covered, a request to show or hide one of the lobby's objects is kept for the uncovering.</summary>
    public void Remember(SceneObject obj, bool shown) => _hidden[obj] = shown;

    public void Cover(IEnumerable<SceneObject?> objects, GameSettingsUI? settings, Canvas[] canvases)
    {
        _hidden.Clear();
        foreach (var o in objects)
        {
            if (o is not { IsDestroyed: false }) continue;
            _hidden[o] = o.ActiveSelf;
            o.SetActive(false);
        }
        settings?.SwitchSettingsButton(false);
        _canvasesShown = canvases.Select(c => c.Enabled).ToArray();
        foreach (var c in canvases) c.Enabled = false;
    }

    public void Uncover(GameSettingsUI? settings, Canvas[] canvases)
    {
        for (int i = 0; i < canvases.Length && i < _canvasesShown.Length; i++)
            if (!canvases[i].IsDestroyed) canvases[i].Enabled = _canvasesShown[i];
        foreach (var (o, wasShown) in _hidden)
        {
            if (o.IsDestroyed || !wasShown) continue;
            if (settings != null && o == settings.SettingsButtonObject) settings.SwitchSettingsButton(true);
            else o.SetActive(true);
        }
        _hidden.Clear();
    }
}
