/*
 * Casts each spell at a runed stickman on a small stage and checks the visible and audible result:
 * particles, flashes, camera shake, sounds, slow motion and the broken pieces. Stage builds the
 * world, and its Tick advances it while counting the sounds that start. Seconds, Until and the
 * tests go through that Tick, because sounds started during a direct tick of the inner world could
 * be missed. Tests cast, stop at chosen moments to inspect the effect, then run on well past its
 * end so that anything played twice shows up in the counts.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Spells;

/// <summary>What a player sees and hears of each spell, cast at the game's own stickman.</summary>
public class SpellSpectacleTests
{
    /// <summary>A stage: the player at the origin with the effects hub on it, a floor, slow motion, sound, and a runed stickman 5 m ahead.</summary>
    private sealed class Stage
    {
        public readonly SpellWorld W;
        public readonly SceneObject Enemy;
        public readonly TimeSpeed Slow;
        public readonly AudioPlayer Audio;
        public readonly Camera Camera;
        /// <summary>
        /// Three records for counting sounds: how often each effect has started, and for each voice
        /// whether it was playing at the last tick and with which effect.
        /// </summary>
        private readonly Dictionary<SoundEffect, int> _plays = new();
        private bool[] _wasPlaying = [];
        private SoundEffect[] _voiceWas = [];

        public Stage(GameFixture f, string rune)
        {
            W = new SpellWorld(f).WithCutting();
            var floor = W.World.CreateObject("Floor");
            floor.Layer = Layers.Ground;
            floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.2f, 30f);
            // The box is 0.2 high and centred at -0.1, so its top lies exactly at height 0, which
            // the ground checks in the tests rely on. Along Z it reaches from -10 to 20, under
            // both the player and the enemy.
            floor.Transform.Position = new Vector3(0f, -0.1f, 5f);
            // The effects hub rides on the player, as in the game.
            var player = W.World.CreateObject("Player").Transform;
            // The hub that came with SpellWorld is switched off and destroyed, and a tick passes,
            // before the new one is built, so that FXHandler.Instance means the hub on the player.
            W.Fx.Owner.SetActive(false);
            W.World.Destroy(W.Fx.Owner);
            W.Tick();
            var fx = SpellEffectsLayout.Build(W.World, player);
            // The new hub knows nothing of the world's rune recognition until it is handed over
            // here.
            fx.Recognition = W.Recognition;
            Camera = Camera.GetMain(W.World)!;
            Camera.Transform.Position = new Vector3(0f, 1.7f, 0f);
            Slow = W.World.CreateObject("TimeSpeed").AddComponent<TimeSpeed>();
            Audio = AudioSceneLayout.Build(W.World);
            Enemy = W.Place("Stickman", new Vector3(0f, 0f, 5f), new { rune });
            W.Goal = Enemy.GetComponent<Enemy>();
            W.Tick();
        }

        public FXHandler Fx => FXHandler.Instance!;
        /// <summary>
        /// The shake component may not be on the camera yet; that counts as no shakes.
        /// </summary>
        public int Shakes => Camera.Owner.GetComponent<SpellShake>()?.Count ?? 0;
        public int Plays(SoundEffect e) => _plays.GetValueOrDefault(e);

        /// <summary>Ticks, counting each effect voice that starts playing.</summary>
        public void Tick(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                W.Tick();
                var voices = Audio._effectVoices;
                // Runs on the first tick, and again if the number of voices changes. The
                // remembered state starts empty, so voices playing at that moment count as newly
                // started.
                if (_wasPlaying.Length != voices.Length) { _wasPlaying = new bool[voices.Length]; _voiceWas = new SoundEffect[voices.Length]; }
                for (int v = 0; v < voices.Length; v++)
                {
                    // Looks the effect up by its clip object, since a voice knows its clip but not
                    // the effect it stands for.
                    var effect = Audio._effectClips.FirstOrDefault(kv => ReferenceEquals(kv.Value, voices[v].Clip)).Key;
                    bool playing = voices[v].IsPlaying;
                    // Counts a start when the voice was silent at the last tick or has switched to
                    // another effect. A boom that plays for thirty ticks on one voice therefore
                    // counts once.
                    if (playing && (!_wasPlaying[v] || _voiceWas[v] != effect)) _plays[effect] = Plays(effect) + 1;
                    _wasPlaying[v] = playing;
                    _voiceWas[v] = effect;
                }
            }
        }

        /// <summary>
        /// Rounds up to whole frames, so at least the given time passes.
        /// </summary>
        public void Seconds(float s) => Tick((int)MathF.Ceiling(s / SpellWorld.Frame));

        /// <summary>Ticks until <paramref name="done"/> or <paramref name="seconds"/> pass; false when it never came.</summary>
        public bool Until(Func<bool> done, float seconds)
        {
            // The condition is tested before each tick and once more after the last, so one that
            // is already true costs no tick. Tests also use it to sample values every frame.
            for (int i = 0; i < (int)(seconds / SpellWorld.Frame); i++)
            {
                if (done()) return true;
                Tick();
            }
            return done();
        }

        /// <summary>Loose pieces of cut things anywhere in the world.</summary>
        public IEnumerable<Rigidbody> Pieces()
        {
            // Walks the whole scene tree with a stack instead of recursion. The search runs while
            // the result is enumerated, so callers that tick the world afterwards take a list
            // first.
            var stack = new Stack<Transform>(W.World.Roots.Select(o => o.Transform));
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
                // A loose piece has a PieceHandler and a body that physics moves; bodies with a
                // mass of exactly 1 are left out.
                if (t.Owner.GetComponent<Rigidbody>() is { IsKinematic: false, Mass: not 1f } b && t.Owner.GetComponent<PieceHandler>() != null) yield return b;
            }
        }
    }

    [Fact]
    public void The_fireball_trails_fire_then_bursts_once_with_flash_sparks_shockwave_shake_boom_and_a_short_slow_motion()
    {
        using var f = new GameFixture();
        var s = new Stage(f, "Circle");
        var clock = s.W.World.Time;
        s.W.Caster.CastSpell("Circle");
        var ball = s.Fx.FireballEffect!;

        // One second in, the ball is still flying, so the trail can be measured and time must
        // still run at full speed.
        s.Seconds(1f);
        Assert.True(ball.IsMoving);
        var trail = ball._trail[0];
        Assert.True(trail.ParticleCount > 10);
        // Shed flames stay where they were left: the trail lies behind the ball.
        Assert.True(trail.Particles.ToArray().Min(p => p.Position.Z) < ball.Transform.Position.Z - 0.5f);
        Assert.Equal(1f, clock.TimeScale);

        Assert.True(s.Until(() => ball.Bursts > 0, 3f), "the fireball never struck");
        var burst = s.Fx.FireballBurst!;
        Assert.Equal(1, burst.Plays);
        Assert.Contains(burst.Flares, fl => fl.IsPlaying && fl._realTime);      // the flash
        Assert.Contains(burst.Flares, fl => fl.IsPlaying && fl._ring != null);  // the shockwave on the ground
        Assert.Contains(burst.Particles, p => p.Owner.Name == "Sparks" && p.ParticleCount > 20);
        // Single also proves that there is exactly one shockwave ring.
        var ring = burst.Flares.Single(fl => fl._ring != null);
        // The ring lies just above the floor, whose top is at 0.
        Assert.Equal(0.03f, ring.Transform.Position.Y, 2);

        // Time slows as the pieces burst, a frame or two later, and is back after half a second of real time.
        Assert.True(s.Until(() => clock.TimeScale < 1f, 0.1f), "no slow motion at the burst");
        Assert.Equal(TimeSpeed.SlowScale, clock.TimeScale);
        Assert.True(s.Pieces().Count() >= 2);
        // Slightly longer than the half second of slow motion, which is measured in real time and
        // so is not stretched by the slowed clock.
        s.Seconds(0.55f);
        Assert.Equal(1f, clock.TimeScale);

        // The extra time would reveal a second burst, shake or boom before the counts are checked.
        s.Seconds(1.5f);
        Assert.Equal(1, s.Shakes);
        Assert.Equal(1, s.Plays(SoundEffect.FireballImpact));
        Assert.Equal(1, burst.Plays);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void Lightning_strikes_from_above_in_branching_bolts_that_flash_the_screen_and_shake_the_camera_once()
    {
        using var f = new GameFixture();
        var s = new Stage(f, "Bolt");
        // Fetched before the cast, while the enemy is whole; its position is read again at each
        // check, so it follows the swaying target.
        var hit = s.Enemy.GetComponent<Enemy>()!.SpellHitPoint;
        s.W.Caster.CastSpell("Bolt");
        var bolts = s.Fx.LightningBolts!;

        // Just after the first strike, when the bolt and the flash are both still showing.
        s.Seconds(LightningBolts.FirstStrike + 0.05f);
        Assert.True(bolts.Visible);
        Assert.True(bolts.SkyPoint.Y > hit.Position.Y + 5f, "the bolt does not come from the sky");
        var cores = bolts.Cores;
        Assert.Equal(bolts.SkyPoint, cores[0].Start);
        // It lands on the target (which sways a little between reshapes).
        Assert.True(Vector3.Distance(cores[LightningBolts.MainSegments - 1].End, hit.Position) < 0.25f);
        // Jagged: the path wanders off the straight line between sky and target.
        var straight = Vector3.Normalize(hit.Position - bolts.SkyPoint);
        // The cross product with a unit vector gives the distance from the straight line. For a
        // line going straight down, a joint offset by (0.3, -5, 0) gives 0.3, which passes; a
        // perfectly straight bolt would give 0 at every joint.
        Assert.Contains(cores.Take(LightningBolts.MainSegments), c => Vector3.Cross(c.End - bolts.SkyPoint, straight).Length() > 0.2f);
        // Branches leave the main path from one of its joints.
        var joints = cores.Take(LightningBolts.MainSegments).Select(c => c.Start).ToList();
        // The small tolerance allows for float rounding where a branch starts at a joint.
        Assert.Contains(cores.Skip(LightningBolts.MainSegments), c => joints.Any(j => Vector3.Distance(j, c.Start) < 1e-4f));
        Assert.True(s.Fx.ScreenFlash!.IsShowing);

        s.Seconds(0.3f);
        Assert.False(s.Fx.ScreenFlash.IsShowing);

        s.Seconds(3f);
        Assert.Equal(LightningBolts.StrikeTimes.Length, bolts.Strikes);
        // The screen flashes once for every strike, while the shake and the sound come once for
        // the whole spell.
        Assert.Equal(bolts.Strikes, s.Fx.ScreenFlash.Flashes);
        Assert.False(bolts.Visible);
        Assert.Equal(1, s.Shakes);
        Assert.Equal(1, s.Plays(SoundEffect.LightningImpact));
        Assert.True(s.Enemy.GetComponent<MeshHandler>()!.IsSliced);
    }

    [Fact]
    public void The_tornado_stands_on_the_ground_lifts_its_enemy_sweeps_up_loose_pieces_and_flings_them_when_it_dies()
    {
        using var f = new GameFixture();
        var s = new Stage(f, "Tornado");
        // Debris beside the path: a crate broken before the cast.
        var crate = s.W.Place("Crate", new Vector3(0.9f, 0f, 2.2f));
        var splitter = crate.GetComponentInChildren<PieceSplitter>()!;
        crate.GetComponentInChildren<Props>()!.PrepareForSlicing(false, true);
        splitter.Shatter(new Vector3(0.9f, 0.4f, 2.2f), 3);
        // Gives the pieces time to fall and settle, so that later height can come from the
        // tornado.
        s.Seconds(1.5f);
        // Kept as a list so that the same pieces are followed through the whole cast.
        var debris = s.Pieces().ToList();
        Assert.True(debris.Count >= 2);
        // Resting below 0.9 makes the later height of more than 1.2 proof of a lift.
        Assert.All(debris, p => Assert.True(p.WorldCenterOfMass.Y < 0.9f));

        var root = s.Enemy.Transform;
        float startY = root.Position.Y;
        s.W.Caster.CastSpell("Tornado");
        var tornado = s.Fx.TornadoEffect!;
        var vortex = tornado.Owner.GetComponent<TornadoVortex>()!;
        s.Tick(2);
        // Thrown from the hands, its funnel still reaches the floor.
        var visuals = tornado._visuals!;
        Assert.Equal(0f, visuals.Position.Y, 1);

        float highestDebris = 0f, highestEnemy = startY;
        bool caught = false;
        // The condition doubles as a sampler: each frame it records whether anything was caught
        // and the greatest heights so far, and it ends the wait when the tornado switches off.
        // Peaks would be lost if heights were read only at the end.
        Assert.True(s.Until(() =>
        {
            caught |= vortex.CaughtCount > 0;
            // Pieces may be destroyed while the tornado runs, so those are skipped.
            highestDebris = MathF.Max(highestDebris, debris.Where(p => !p.IsDestroyed).Max(p => p.WorldCenterOfMass.Y));
            if (!root.IsDestroyed) highestEnemy = MathF.Max(highestEnemy, root.Position.Y);
            return !tornado.Owner.ActiveSelf;
        }, 8f), "the tornado never ended");

        Assert.True(caught);
        Assert.True(highestDebris > 1.2f, $"the debris rose only to {highestDebris}");
        Assert.True(highestEnemy > startY + 0.8f, $"the enemy rose only {highestEnemy - startY}");
        Assert.True(vortex.Thrown > 0);
        Assert.Equal(1, tornado.Bursts);
        Assert.Equal(1, s.Shakes);
        Assert.Equal(1, s.Plays(SoundEffect.TornadoImpact));
        Assert.True(s.Enemy.GetComponent<Enemy>()!.IsReached);
    }

    [Fact]
    public void Ice_spikes_run_to_the_enemy_freeze_it_blue_then_break_with_it_into_pieces()
    {
        using var f = new GameFixture();
        var s = new Stage(f, "Up");
        var body = s.Enemy.GetComponentInChildren<MeshHandler>()!.Parts[0].MeshHolder!.Owner.GetComponent<MeshRenderer>()!;
        // Remembered before the cast, to prove below that the material really changed and was not
        // the frozen one from the start.
        var original = body.Material;
        s.W.Caster.CastSpell("Up");
        var shards = s.Fx.IceSpikesFX!.Owner.GetComponent<IceSpikes>()!;

        s.Seconds(0.5f);
        Assert.Same(SpellArt.FrozenMaterial, body.Material);
        Assert.NotSame(original, body.Material);
        var feet = s.Enemy.Transform.Position;
        // Spikes holds the row first, RowCount of them, and then the crown.
        var row = shards.Spikes.Take(shards.RowCount).ToList();
        var crown = shards.Spikes.Skip(shards.RowCount).ToList();
        // The row runs from the player to the enemy; the crown stands round its feet, risen.
        Assert.All(row, sp => Assert.InRange(sp.Position.Z, 0.5f, feet.Z - 0.5f));
        // Distance is measured on the ground plane, from X and Z, so the height of a spike does
        // not matter.
        Assert.All(crown, sp => Assert.True(Vector2.Distance(new(sp.Position.X, sp.Position.Z), new(feet.X, feet.Z)) < 0.6f));
        Assert.All(crown, sp => Assert.True(sp.LocalScale.Y > 1f));
        // Half a second in, the enemy is frozen but still whole: no burst and no pieces yet.
        Assert.Equal(0, s.Fx.IceBurst!.Plays);
        Assert.Empty(s.Pieces());

        // Half a second has already passed, so this stops 0.2 seconds after the break.
        s.Seconds(IceSpikes.BreakTime - 0.5f + 0.2f);
        Assert.Equal(1, s.Fx.IceBurst.Plays);
        var pieces = s.Pieces().ToList();
        Assert.True(pieces.Count >= 2, "the frozen enemy did not break");
        // The pieces must keep the frozen look instead of returning to the creature's own
        // material.
        Assert.All(pieces, p => Assert.Same(SpellArt.FrozenMaterial, p.Owner.GetComponent<MeshRenderer>()!.Materials[0]));
        s.Seconds(1f);
        // By now the crown has sunk to under a fifth of full height.
        Assert.All(crown, sp => Assert.True(sp.LocalScale.Y < 0.2f));
        Assert.Equal(1, s.Shakes);
        Assert.Equal(1, s.Plays(SoundEffect.IceImpact));
    }
}
