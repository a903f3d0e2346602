using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

/// <summary>One compiled lit-shader variant with its uniform locations and the values last sent to it.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int _locEmission, _locOpacity, _locUvOffset, _locUvScale, _locLightDir, _locLightColor, _locAmbient;
    private readonly int _locFogColor, _locFogRange, _locFogOn, _locCamPos, _locBones;
    private object? _lastPose;
    private int _lastPoseCount;
    private Vector3 _lastEmission;
    private Vector2 _lastUvOffset, _lastUvScale;
    private float _lastOpacity;
    private int _frameStamp = -1;

    public LitProgram(LitFeatures features)
    {
        Features = features;
        Shader = RL.LoadShaderFromMemory(Shaders.Vertex(features), Shaders.Fragment(features));
        if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException($"The lit shader ({features}) did not compile.");
        _locEmission = RL.GetShaderLocation(Shader, "emission");
        _locOpacity = RL.GetShaderLocation(Shader, "opacity");
        _locUvOffset = RL.GetShaderLocation(Shader, "uvOffset");
        _locUvScale = RL.GetShaderLocation(Shader, "uvScale");
        _locLightDir = RL.GetShaderLocation(Shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(Shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(Shader, "ambient");
        _locFogColor = RL.GetShaderLocation(Shader, "fogColor");
        _locFogRange = RL.GetShaderLocation(Shader, "fogRange");
        _locFogOn = RL.GetShaderLocation(Shader, "fogOn");
        _locCamPos = RL.GetShaderLocation(Shader, "camPos");
        _locBones = RL.GetShaderLocation(Shader, "boneMatrices");
        if (features.HasFlag(LitFeatures.Skinned) && _locBones < 0) throw new InvalidOperationException($"The lit shader ({features}) has no bone matrices.");
    }

    public LitFeatures Features { get; }
    public Shader Shader { get; }

    /// <summary>Sends the frame's light, fog and camera once per frame, on the variant's first use in it.</summary>
    public void BeginUse(int frame, in FrameUniforms u)
    {
        if (_frameStamp == frame) return;
        _frameStamp = frame;
        _lastEmission = new Vector3(float.NaN);
        _lastUvOffset = _lastUvScale = new Vector2(float.NaN);
        _lastOpacity = float.NaN;
        _lastPose = null;
        Set(_locLightDir, u.LightDirection);
        Set(_locLightColor, u.LightColor);
        Set(_locAmbient, u.Ambient);
        Set(_locFogColor, u.FogColor);
        if (_locFogRange >= 0) RL.SetShaderValue(Shader, _locFogRange, u.FogRange, ShaderUniformDataType.Vec2);
        if (_locFogOn >= 0) RL.SetShaderValue(Shader, _locFogOn, u.FogOn, ShaderUniformDataType.Float);
        Set(_locCamPos, u.CameraPosition);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-surface values; only what differs from the last draw with this variant is sent.</summary>
    public void SetSurface(Vector3 emission, float opacity, Vector2 uvOffset, Vector2 uvScale)
    {
        if (emission != _lastEmission) { _lastEmission = emission; Set(_locEmission, emission); }
        if (opacity != _lastOpacity) { _lastOpacity = opacity; RL.SetShaderValue(Shader, _locOpacity, opacity, ShaderUniformDataType.Float); }
        if (_locUvOffset < 0) return;
        if (uvOffset != _lastUvOffset) { _lastUvOffset = uvOffset; RL.SetShaderValue(Shader, _locUvOffset, uvOffset, ShaderUniformDataType.Vec2); }
        if (uvScale != _lastUvScale) { _lastUvScale = uvScale; RL.SetShaderValue(Shader, _locUvScale, uvScale, ShaderUniformDataType.Vec2); }
    }

    /// <summary>
    /// The bone matrices of a pose (<paramref name="owner"/>'s <paramref name="poseCount"/>-th), sent unless they are the
    /// ones this variant drew last (a creature's sub-meshes share them).
    /// </summary>
    public unsafe void SetBones(object owner, int poseCount, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (ReferenceEquals(owner, _lastPose) && poseCount == _lastPoseCount) return;
        _lastPose = owner;
        _lastPoseCount = poseCount;
        Rlgl.EnableShader(Shader.Id);
        fixed (Matrix4x4* p = matrices) Rlgl.SetUniformMatrices(_locBones, p, Math.Min(matrices.Length, Shaders.MaxBones));
    }

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>Light, fog and camera values shared by every lit variant in a frame.</summary>
internal readonly record struct FrameUniforms(Vector3 LightDirection, Vector3 LightColor, Vector3 Ambient, Vector3 FogColor, Vector2 FogRange, float FogOn, Vector3 CameraPosition);
