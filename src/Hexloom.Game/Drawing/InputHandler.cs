using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>What the primary pointer did this frame, as the drawing pipeline and the lobby see it.</summary>
public enum InputEventType
{
    LeftButtonPressedFirst = 0,
    LeftButtonIsPressed = 1,
    LeftButtonReleased = 2,
}

/// <summary>
/// Turns the primary pointer into at most one input event per frame. A press over a control on the layers
/// "UIRaycast" or "Shop" raises nothing, so tapping a button never starts a stroke; held and released frames
/// are raised whatever lies under the pointer (listeners ignore those without a press they saw).
/// The active state calls <see cref="HandleInput"/> once per frame.
/// </summary>
public sealed class InputHandler
{
    private readonly World _world;
    private readonly int _uiLayer;
    private readonly int _uiShopLayer;
    private readonly List<UiHit> _hits = new();

    public InputHandler(World world)
    {
        _world = world;
        _uiLayer = Layers.NameToLayer("UIRaycast");
        _uiShopLayer = Layers.NameToLayer("Shop");
    }

    public event Action<InputEventType> InputDetected = delegate { };

    public void HandleInput()
    {
        var input = _world.Input;
        if (input.PointerDown)
        {
            if (IsPointerOverUIObject()) return;
            InputDetected(InputEventType.LeftButtonPressedFirst);
        }
        else if (input.PointerHeld) InputDetected(InputEventType.LeftButtonIsPressed);
        else if (input.PointerUp) InputDetected(InputEventType.LeftButtonReleased);
    }

    /// <summary>True when the pointer lies over a UI element on "UIRaycast" or "Shop"; other UI layers do not count.</summary>
    public bool IsPointerOverUIObject()
    {
        var events = _world.GetService<EventSystem>();
        if (events == null) return false;
        _hits.Clear();
        events.RaycastAll(_world.Input.PointerPosition, _hits);
        foreach (var hit in _hits)
            if (hit.Layer == _uiLayer || hit.Layer == _uiShopLayer) return true;
        return false;
    }
}
