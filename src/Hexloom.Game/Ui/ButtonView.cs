using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The wrapper of every game button: its press event, whether it takes presses (dimmed to 0.65 when it does not,
/// with the custom effect), its label and the ad placement a rewarded button names.
/// </summary>
public sealed class ButtonView : Behaviour
{
    public const float DisabledOpacity = 0.65f;

    internal string _placementName = "";
    internal Image? _image;
    internal bool _useDisableCustomEffect;
    internal CanvasGroup? _canvasGroup;
    internal Button? _button;
    internal Text? _label;
    [RuntimeOnly] private bool _interactable = true;
    [RuntimeOnly] private string _text = "";
    [RuntimeOnly] private Button? _listening;

    public event Action ButtonPressed = delegate { };

    /// <summary>The ad placement a rewarded button names; empty for other buttons.</summary>
    public string PlacementName { get => _placementName; set => _placementName = value ?? ""; }
    public Image? Image => _image;
    public Button? Button => _button;
    public bool Interactable => _interactable;
    public float Opacity => _canvasGroup?.Alpha ?? 1f;
    public bool Shown => Owner.ActiveSelf;

    public string Text
    {
        get => _label?.Value ?? _text;
        set
        {
            _text = value;
            if (_label != null) _label.Value = value;
        }
    }

    protected override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        if (_button == null || ReferenceEquals(_listening, _button)) return;
        _button.OnClick.AddListener(InvokeButtonPressed);
        _listening = _button;
    }

    protected override void OnDisable()
    {
        _listening?.OnClick.RemoveListener(InvokeButtonPressed);
        _listening = null;
    }

    /// <summary>A click on the button; ignored while it is disabled.</summary>
    public void InvokeButtonPressed()
    {
        if (_interactable) ButtonPressed();
    }

    public void Enable(bool value)
    {
        _interactable = value;
        if (_button != null) _button.Interactable = value;
        if (_useDisableCustomEffect && _canvasGroup != null) _canvasGroup.Alpha = value ? 1f : DisabledOpacity;
    }

    public void Switch(bool value) => Owner.SetActive(value);

    /// <summary>Wraps a toolkit button: its label, its picture, and the dimming effect on an opacity group of its own.</summary>
    public static ButtonView For(Button button, bool disableEffect = true)
    {
        var view = button.Owner.GetComponent<ButtonView>() ?? button.Owner.AddComponent<ButtonView>();
        view._button = button;
        view._label = button.Owner.GetComponentInChildren<Text>();
        view._image = button.Owner.GetComponent<Image>();
        if (disableEffect)
        {
            view._useDisableCustomEffect = true;
            view._canvasGroup = button.Owner.GetComponent<CanvasGroup>() ?? button.Owner.AddComponent<CanvasGroup>();
        }
        return view;
    }
}
