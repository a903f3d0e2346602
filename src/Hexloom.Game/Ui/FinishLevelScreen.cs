using Hexloom.Engine;

namespace Hexloom;

/// <summary>The shared shape of the level-complete and failure screens: a rewarded-video button and a skip button.</summary>
public abstract class FinishLevelScreen : Behaviour
{
    internal SceneObject? _finishedLevelScreen;
    internal ButtonView _watchAdButton = null!;
    internal ButtonView _skipBonusButton = null!;
    internal ButtonView? _getSpellAdButton;

    public ButtonView WatchAdButton => _watchAdButton;
    public ButtonView SkipAdButton => _skipBonusButton;
    public ButtonView? GetSpellAdButton => _getSpellAdButton;
    public bool Shown => (_finishedLevelScreen ?? Owner).ActiveSelf;

    public void Switch(bool show) => (_finishedLevelScreen ?? Owner).SetActive(show);
}
