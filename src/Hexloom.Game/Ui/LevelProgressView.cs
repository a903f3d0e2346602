/*
 * Shows the level after the highest completed one, and where it stands in its block of five.
 * UpdateView reads the saved progress, works out the level's place in the block, and gives each
 * bubble a number and one of three states. LevelStatusUI turns that state into a fill, a tint and
 * either the number or the boss icon. Nothing here listens for progress changes, so UpdateView has
 * to be called again after the saved level moves.
 */
using System.Globalization;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>"LEVEL n" and the bubbles of the block of five levels it belongs to.</summary>
public sealed class LevelProgressView : Behaviour
{
    public const int BlockSize = 5;

    internal Text? _currentLevelText;
    internal LevelStatusUI[] _levelStatusUIs = [];

    public string LevelText => _currentLevelText?.Value ?? "";
    public IReadOnlyList<LevelStatusUI> Bubbles => _levelStatusUIs;

    public void UpdateView()
    {
        int a = SavedData.MaxLevelComplete + 1;
        if (_currentLevelText != null) _currentLevelText.Value = "LEVEL " + a.ToString(CultureInfo.InvariantCulture);
        // The one-based place of the level in its block: level 3 gives 3, and level 7 gives 1 + 6
        // % 5 = 2. The lower limit of 0 makes every bubble new when the level is below 1.
        int c = Math.Max(0, a < BlockSize + 1 ? a : 1 + (a - 1) % BlockSize);
        for (int i = 0; i < _levelStatusUIs.Length; i++)
        {
            var bubble = _levelStatusUIs[i];
            // The first bubble carries the block's first level. At level 7 that is 7 - 2 + 1 = 6,
            // so five bubbles read 6 to 10: 6 is cleared, 7 is current and 8 to 10 are new.
            int n = a - c + 1 + i;
            bubble.SetLevelNumber(n);
            // Levels divisible by 3 are boss levels, so the block 6 to 10 has them at 6 and 9.
            bool boss = n % 3 == 0;
            if (i >= c) bubble.SetAsNew(boss);
            else if (i == c - 1) bubble.SetAsCurrent(boss);
            else bubble.SetAsCleared(boss);
        }
    }
}

/// <summary>One level's bubble: its number (or a boss skull), and whether it is cleared, current or still to come.</summary>
public sealed class LevelStatusUI : Behaviour
{
    internal Image? _fillCircle;
    internal Image? _borderCircle;
    internal Image? _connectionLine;
    internal Image? _bossIcon;
    internal Text? _levelNumber;
    internal Sprite? _circleGreen;
    internal Sprite? _circlePurple;
    internal Color _green = Color.FromHex("#2F8F46");
    internal Color _purple = Color.FromHex("#5B2E9E");
    internal Color _pink = Color.FromHex("#F06AA8");

    public LevelBubbleState State { get; private set; }
    public string NumberText => _levelNumber?.Value ?? "";
    public bool BossShown => _bossIcon is { IsDestroyed: false } b && b.Owner.ActiveSelf;
    public bool NumberShown => _levelNumber is { IsDestroyed: false } t && t.Owner.ActiveSelf;
    public Color BossTint => _bossIcon?.Color ?? Color.White;

    public void SetLevelNumber(int number)
    {
        if (_levelNumber != null) _levelNumber.Value = number.ToString(CultureInfo.InvariantCulture);
    }

    public void SwitchLevelTypeView(bool isBoss)
    {
        _levelNumber?.Owner.SetActive(!isBoss);
        _bossIcon?.Owner.SetActive(isBoss);
    }

    public void SetAsNew(bool isBoss)
    {
        State = LevelBubbleState.New;
        // Zero alpha hides the fill. The cleared and current states therefore have to set the
        // colour back to white, or a bubble that was once new would stay empty.
        if (_fillCircle != null) _fillCircle.Color = new Color(1f, 1f, 1f, 0f);
        SwitchLevelTypeView(isBoss);
        if (isBoss && _bossIcon != null) _bossIcon.Color = _pink;
    }

    public void SetAsCleared(bool isBoss)
    {
        State = LevelBubbleState.Cleared;
        if (_fillCircle != null)
        {
            // Without a green sprite the fill keeps the sprite it already has.
            _fillCircle.Sprite = _circleGreen ?? _fillCircle.Sprite;
            _fillCircle.Color = Color.White;
        }
        SwitchLevelTypeView(isBoss);
        if (isBoss && _bossIcon != null) _bossIcon.Color = _green;
    }

    public void SetAsCurrent(bool isBoss)
    {
        State = LevelBubbleState.Current;
        if (_fillCircle != null)
        {
            _fillCircle.Sprite = _circlePurple ?? _fillCircle.Sprite;
            _fillCircle.Color = Color.White;
        }
        SwitchLevelTypeView(isBoss);
        if (isBoss && _bossIcon != null) _bossIcon.Color = _purple;
    }
}

public enum LevelBubbleState { New, Current, Cleared }
