/*
 * Exercises ParticleSystem by counting and comparing particles after known amounts of time. Make
 * configures a template and returns a live copy with its world; tests then advance it with
 * World.Tick, or call Emit and Simulate directly when they need no clock. Covered are bursts,
 * steady emission, the particle cap, gravity, cone direction, local against world space, and the
 * fade over a particle's life. Expected numbers follow from rate, duration and lifetime, with a
 * margin where rounding may shift a count.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Settings go onto a template first, so that the instantiated copy wakes with them in place.
    /// That matters for playing on awake: a burst at time 0 is emitted during Instantiate.
    /// </summary>
    private static (World w, ParticleSystem ps) Make(Action<ParticleSystem> setup)
    {
        var w = new World();
        var o = w.CreateTemplate("fx");
        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        var live = w.Instantiate(o).GetComponent<ParticleSystem>()!;
        return (w, live);
    }

    [Fact]
    public void A_burst_that_does_not_loop_plays_out_and_stops()
    {
        var (w, ps) = Make(p =>
        {
            p.Duration = 0.5f; p.EmissionRate = 0f; p.Bursts.Add(new ParticleBurst(0f, 20)); p.Bursts.Add(new ParticleBurst(0.2f, 5));
            p.StartLifetime = new FloatRange(1f);
        });
        Assert.True(ps.IsPlaying);
        // No tick has run yet; these 20 come from the burst at time 0. The burst at 0.2 s adds 5
        // more within the next 15 frames.
        Assert.Equal(20, ps.ParticleCount);
        for (int i = 0; i < 15; i++) w.Tick(1f / 60f);   // 0.25 s
        Assert.Equal(25, ps.ParticleCount);
        for (int i = 0; i < 30; i++) w.Tick(1f / 60f);   // 0.75 s: cycle over, particles alive
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // The later burst starts at about 0.2 s and lives 1 s, so its particles outlast the 0.5 s
        // cycle. IsEmitting ends with the cycle, IsPlaying with the last particle.
        for (int i = 0; i < 40; i++) w.Tick(1f / 60f);   // 1.4 s: all dead
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Looping_repeats_bursts_and_rate_emission_is_steady()
    {
        var (w, ps) = Make(p =>
        {
            p.Duration = 1f; p.Looping = true; p.EmissionRate = 30f; p.Bursts.Add(new ParticleBurst(0f, 10));
            p.StartLifetime = new FloatRange(100f);
        });
        for (int i = 0; i < 150; i++) w.Tick(1f / 60f);  // 2.5 s: bursts at 0, 1, 2 and 75 from the rate
        Assert.True(ps.IsEmitting);
        // Three bursts of 10 plus 30 per second × 2.5 s = 105. The 100 s lifetime keeps particles
        // from dying during the count, and one either way allows for rounding of the summed frame
        // times.
        Assert.InRange(ps.ParticleCount, 30 + 74, 30 + 76);
    }

    [Fact]
    public void Max_particles_caps_emission_and_stop_clear_empties()
    {
        var (w, ps) = Make(p => { p.MaxParticles = 50; p.EmissionRate = 0f; p.StartLifetime = new FloatRange(10f); });
        ps.Emit(500);
        Assert.Equal(50, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.False(ps.IsPlaying);
        _ = w;
    }

    [Fact]
    public void Gravity_accelerates_and_cone_emits_along_forward()
    {
        var (w, ps) = Make(p =>
        {
            p.EmissionRate = 0f; p.Shape = ParticleShape.Cone; p.ConeAngle = 10f; p.StartSpeed = new FloatRange(5f);
            p.Gravity = new Vector3(0f, -10f, 0f); p.StartLifetime = new FloatRange(10f); p.PlayOnAwake = false;
        });
        ps.Emit(30);
        // A direction within 10° of the axis keeps at least 5 × cos 10° ≈ 4.92 of the speed along
        // Z, so 4.5 leaves some room.
        foreach (var p in ps.Particles) Assert.True(p.Velocity.Z > 4.5f); // forward is +Z
        var before = ps.Particles.ToArray();
        ps.Simulate(0.5f);
        // Gravity adds -10 × 0.5 = -5 to the Y velocity. Comparing by index works because the 10 s
        // lifetime lets no particle die and shift the list.
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i].Velocity.Y - 5f, ps.Particles[i].Velocity.Y, 3);
        _ = w;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Local_space_particles_move_and_turn_with_their_transform_and_world_space_ones_stay(bool worldSpace)
    {
        var (w, ps) = Make(p =>
        {
            // Particles start with no speed of their own, so a changed position can be put down to
            // the transform.
            p.EmissionRate = 0f; p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.5f; p.StartSpeed = new FloatRange(0f);
            p.StartLifetime = new FloatRange(10f); p.PlayOnAwake = false; p.WorldSpace = worldSpace;
        });
        ps.Simulate(1f / 60f);
        ps.Emit(20);
        var emitted = ps.Particles.ToArray();
        // Must be taken before the transform moves: these are the local positions that local-space
        // particles are expected to keep.
        var local = emitted.Select(p => ps.Transform.InverseTransformPoint(p.Position)).ToArray();
        ps.Transform.Position = new Vector3(3f, 1f, -2f);
        ps.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        ps.Simulate(1f / 60f);
        for (int i = 0; i < emitted.Length; i++)
        {
            var expected = worldSpace ? emitted[i].Position : ps.Transform.TransformPoint(local[i]);
            Assert.True(Vector3.Distance(expected, ps.Particles[i].Position) < 1e-4f, $"{i}: {ps.Particles[i].Position}, expected {expected}");
        }
        _ = w;
    }

    [Fact]
    public void Appearance_fades_towards_the_end_values()
    {
        var (_, ps) = Make(p => { p.EndAlpha = 0f; p.EndSizeFactor = 0.5f; });
        var particle = new Particle { Color = Color.White, Size = 2f, Age = 0.5f, Lifetime = 1f };
        var (c, size) = ps.Appearance(particle);
        Assert.Equal(0.5f, c.A, 4);
        // Halfway through its life the size factor lies midway between 1 and 0.5, at 0.75, so 2 ×
        // 0.75 = 1.5. Alpha goes from 1 to 0 and stands at 0.5.
        Assert.Equal(1.5f, size, 4);
    }
}
