namespace Hexloom;

// Stand-in for gesture handling, created by the composition root.

/// <summary>Turns recogniser answers into game events (stand-in).</summary>
public sealed class GestureHandler;
