using System.Globalization;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>The coin counter: a coin icon and the balance. Builds its own widgets when none were laid out.</summary>
public sealed class CoinsView : Behaviour
{
    internal Text? _coinsDisplay;
    internal Image? _coinIcon;

    public Text? CoinsDisplay => _coinsDisplay;

    /// <summary>The coin icon, where flying coins land (the view itself when it has none).</summary>
    public RectTransform? Target => _coinIcon != null ? _coinIcon.RectTransform : GetComponent<RectTransform>();

    protected override void Awake()
    {
        if (_coinsDisplay != null) return;
        var rect = GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
        // Top left: the top right holds the restart button.
        rect.Place(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(190f, -110f), new System.Numerics.Vector2(300f, 100f));
        _coinIcon = UiFactory.CreateImage(this, "CoinIcon", UiSprites.Default.Coin, Color.White).At(0f, 0.5f, 50f, 0f, 90f, 90f);
        _coinsDisplay = UiFactory.CreateText(this, "CoinsAmount", "0", 64f, Color.White, TextAnchor.MiddleLeft).At(0f, 0.5f, 200f, 0f, 200f, 100f);
        _coinsDisplay.Bold = true;
        _coinsDisplay.Outline = true;
    }

    public void UpdateCoinsAmountView(int coins)
    {
        if (_coinsDisplay != null) _coinsDisplay.Value = coins.ToString(CultureInfo.InvariantCulture);
    }
}
