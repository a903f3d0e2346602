namespace Hexloom;

// Stand-ins for the input handler and gesture handling, created by the composition root.

/// <summary>Pointer input over the UI hit test (stand-in).</summary>
public sealed class InputHandler
{
    public void HandleInput() { }
}

/// <summary>Turns recogniser answers into game events (stand-in).</summary>
public sealed class GestureHandler;
