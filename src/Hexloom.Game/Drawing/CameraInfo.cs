using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>Where the drawing code finds the camera strokes are drawn through.</summary>
public interface ICamera
{
    Camera? MainCamera { get; }
}

/// <summary>The scene's camera information: the camera set in the scene, else the world's main camera.</summary>
public sealed class CameraInfo : Component, ICamera
{
    internal Camera? _camera;

    public Camera? MainCamera => Exists(_camera) ? _camera : Camera.GetMain(World);
}
