using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>
/// Everything drawable in one world, kept up to date by the components themselves as they activate and
/// deactivate, so the backend never walks the hierarchy. Also steps the particle systems once per frame.
/// </summary>
public sealed class RenderRegistry
{
    private readonly World _world;
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();

    private RenderRegistry(World world)
    {
        _world = world;
        world.FrameEnded += StepParticles;
    }

    public static RenderRegistry Of(World world)
    {
        var r = world.GetService<RenderRegistry>();
        if (r == null) { r = new RenderRegistry(world); world.SetService(r); }
        return r;
    }

    internal static RenderRegistry? TryOf(World? world) => world?.GetService<RenderRegistry>();

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshes;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Changes whenever the set of static renderers (or their materials) changes; the backend rebuilds its batches then.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The camera tagged "MainCamera", else the first active one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.Enabled) continue;
                if (c.OwnerOrNull?.Tag == Camera.MainTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: AddTo(_meshes, m); if (m.Static) StaticVersion++; break;
            case SpriteRenderer s: AddTo(_sprites, s); break;
            case LineRenderer l: AddTo(_lines, l); break;
            case ParticleSystem p: AddTo(_particles, p); break;
        }
    }

    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: RemoveFrom(_meshes, m); if (m.Static) StaticVersion++; break;
            case SpriteRenderer s: RemoveFrom(_sprites, s); break;
            case LineRenderer l: RemoveFrom(_lines, l); break;
            case ParticleSystem p: RemoveFrom(_particles, p); break;
        }
    }

    /// <summary>The first enabled directional light, if any.</summary>
    public DirectionalLight? Sun
    {
        get
        {
            foreach (var l in _lights) if (l.Enabled) return l;
            return null;
        }
    }

    internal void AddLight(DirectionalLight l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(DirectionalLight l) => _lights.Remove(l);

    /// <summary>The light the shaders use this frame: the active sun, else the settings' light.</summary>
    public (Vector3 direction, Color color) ResolveLight(RenderSettings settings)
    {
        var sun = Sun;
        var dir = sun?.Direction ?? settings.LightDirection;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var color = sun != null ? sun.Color * sun.Intensity : settings.LightColor * settings.LightIntensity;
        return (dir, color with { A = 1f });
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void MarkStaticDirty(MeshRenderer? m)
    {
        if (m != null && m.Static && m.IsVisible) StaticVersion++;
    }

    /// <summary>Call when static scenery was moved or its mesh edited, so batches are rebuilt.</summary>
    public void InvalidateStatic() => StaticVersion++;

    private static void AddTo<T>(List<T> list, T r) where T : Renderer
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = list.Count;
        list.Add(r);
    }

    private static void RemoveFrom<T>(List<T> list, T r) where T : Renderer
    {
        int slot = r.RegistrySlot;
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot != last) { list[slot] = list[last]; list[slot].RegistrySlot = slot; }
        list.RemoveAt(last);
        r.RegistrySlot = -1;
    }

    private void StepParticles(World world)
    {
        float dt = world.Time.DeltaTime;
        // A system can stop and deactivate itself while stepping; walk backwards.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            if (i >= _particles.Count) continue;
            _particles[i].Simulate(dt);
        }
    }
}
