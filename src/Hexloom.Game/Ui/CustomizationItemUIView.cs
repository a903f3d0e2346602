/*
 * Draws one skin cell of the shop and keeps track of the state it shows. UpdateView does the work:
 * Closed and Available set up the icon, label and cost, while Selected and Deselected only repaint
 * the background, frame and mark. Select and Deselect do nothing until Available has been applied
 * once, so a cell has to be made available before it can be picked through them. UpdateCostDisplay
 * writes the points text on its own and changes no state.
 */
using System.Globalization;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>Colours and backgrounds of the skin cells.</summary>
public sealed class UIColorData
{
    public Color DefaultFrameCellColor { get; init; } = new(1f, 1f, 1f, 0.18f);
    public Color SelectedFrameCellColor { get; init; } = Color.FromHex("#FFD54A");
    public Color DefaultBGCellColor { get; init; } = Color.FromHex("#2C2650");
    public Color SelectedBGCellColor { get; init; } = Color.FromHex("#4B3F8F");
    public Sprite? DefaultBGCell { get; init; }
    public Sprite? SelectedBGCell { get; init; }
}

/// <summary>One skin's cell in the shop: its icon, its points toward unlocking ("1/3" with a video icon) and its selection frame.</summary>
public sealed class CustomizationItemUIView : Behaviour
{
    internal HandsType _handsType;
    internal Image? _frame;
    internal Image? _cellBg;
    internal SceneObject? _closedIcon;
    internal SceneObject? _contentIcon;
    internal SceneObject? _costInfo;
    internal Text? _costRVDisplay;
    internal UIColorData _uiColorData = new();
    internal Button? _itemButton;
    internal int _index;
    internal SceneObject? _selectedMark;
    internal UiBurst? _stars;
    internal SceneObject? _nameLabel;

    /// <summary>
    /// Turned on by the Available case and left alone by Selected and Deselected, so a cell can be
    /// picked and dropped repeatedly after one unlock.
    /// </summary>
    [RuntimeOnly] private bool _currentState;
    [RuntimeOnly] private ItemViewState _shown = ItemViewState.Closed;

    public int Index => _index;
    public HandsType HandsType => _handsType;
    public bool IsAvailable => _currentState;
    public ItemViewState ShownState => _shown;
    public string CostText => _costRVDisplay?.Value ?? "";
    public Button? ItemButton => _itemButton;
    public UiBurst? Stars => _stars;
    public bool CostInfoShown => _costInfo is { IsDestroyed: false } c && c.ActiveSelf;

    public void UpdateView(ItemViewState state)
    {
        switch (state)
        {
            case ItemViewState.Closed:
                // The closed icon is hidden for a locked cell too: what marks it as locked is the
                // dimmed content icon together with the cost, and its button still takes presses.
                _closedIcon?.SetActive(false);
                _contentIcon?.SetActive(true);
                _costInfo?.SetActive(true);
                _nameLabel?.SetActive(false);
                if (_itemButton != null) _itemButton.Interactable = true;
                _selectedMark?.SetActive(false);
                if (_contentIcon?.GetComponent<Image>() is { } lockedIcon) lockedIcon.Color = new Color(0.55f, 0.55f, 0.62f, 0.85f);
                _shown = state;
                break;
            case ItemViewState.Available:
                if (_itemButton != null) _itemButton.Interactable = true;
                _closedIcon?.SetActive(false);
                _contentIcon?.SetActive(true);
                _costInfo?.SetActive(false);
                _nameLabel?.SetActive(true);
                if (_contentIcon?.GetComponent<Image>() is { } icon) icon.Color = Color.White;
                _currentState = true;
                // Moves on only from Closed, so refreshing a cell that is already Selected keeps
                // Selected in ShownState instead of dropping it back to Available.
                if (_shown == ItemViewState.Closed) _shown = ItemViewState.Available;
                break;
            case ItemViewState.Selected:
                if (_cellBg != null)
                {
                    // With no sprite configured for this state the cell keeps the one it has, and
                    // only the colour tells the states apart.
                    _cellBg.Sprite = _uiColorData.SelectedBGCell ?? _cellBg.Sprite;
                    _cellBg.Color = _uiColorData.SelectedBGCellColor;
                }
                if (_frame != null) _frame.Color = _uiColorData.SelectedFrameCellColor;
                _selectedMark?.SetActive(true);
                _shown = state;
                break;
            case ItemViewState.Deselected:
                if (_cellBg != null)
                {
                    _cellBg.Sprite = _uiColorData.DefaultBGCell ?? _cellBg.Sprite;
                    _cellBg.Color = _uiColorData.DefaultBGCellColor;
                }
                if (_frame != null) _frame.Color = _uiColorData.DefaultFrameCellColor;
                _selectedMark?.SetActive(false);
                _shown = state;
                break;
        }
    }

    public void Select()
    {
        if (_currentState) UpdateView(ItemViewState.Selected);
    }

    public void Deselect()
    {
        if (_currentState) UpdateView(ItemViewState.Deselected);
    }

    public void UpdateCostDisplay(int cost, int rvWatchedCount, float scale = 1f)
    {
        if (_costRVDisplay == null) return;
        // Progress comes before the price: cost 3 with 1 video watched gives "1/3".
        _costRVDisplay.Value = rvWatchedCount.ToString(CultureInfo.InvariantCulture) + "/" + cost.ToString(CultureInfo.InvariantCulture);
        // A scale of zero or less keeps the current size, since applying it would collapse or
        // mirror the text.
        if (scale > 0f) _costRVDisplay.RectTransform.LocalScale = new System.Numerics.Vector2(scale, scale);
    }
}
