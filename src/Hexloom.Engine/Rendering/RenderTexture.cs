namespace Hexloom.Engine.Rendering;

/// <summary>
/// A texture something draws frames into (a video player writes decoded RGBA frames here). Show it with
/// a material's "_MainTex" or a UI image; the backend uploads each new frame.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) : base(name, width, height) { }

    /// <summary>Copies one RGBA8 frame (row 0 at the top) into the texture. A frame of the wrong size is refused.</summary>
    public bool WriteFrame(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length) return false;
        rgba.CopyTo(Pixels);
        MarkChanged();
        return true;
    }
}
