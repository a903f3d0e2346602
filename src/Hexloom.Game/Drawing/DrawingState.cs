namespace Hexloom.Drawing;

/// <summary>What becomes of a finished stroke: always a cutting stroke, or first a rune for the recognizer.</summary>
public enum DrawingState
{
    Standard = 0,
    GestureDetection = 1,
}
