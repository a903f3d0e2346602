/*
 * Checks how characters move: the player along splines and towards points, and enemies that
 * approach, strike, get pushed and fall. Scene supplies the world, the timer, effects and haptics
 * services, a character with a camera, and builders for paths, enemies and floors. Tests configure
 * the components, run one frame, call Init with the character, then step time and watch events,
 * flags and positions. Timing is mostly checked by bracketing: nothing has happened just before
 * the expected moment, and exactly one event just after it.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using TypeJump = Hexloom.SplineFollowing.TypeJump;

namespace Hexloom.Game.Tests.Movement;

public class MovementTests
{
    /// <summary>A world with the timer and effects services and a character carrying its camera as first child.</summary>
    private sealed class Scene
    {
        public readonly Engine.World W;
        public readonly Transform Character;
        public readonly Camera Camera;

        public Scene(GameFixture f)
        {
            W = f.NewWorld();
            W.CreateObject("Timer").AddComponent<ExtendedBehavior>();
            W.CreateObject("FX").AddComponent<FXHandler>();
            W.CreateObject("Haptics").AddComponent<Haptic.VibrationHandler>();
            var c = W.CreateObject("Character");
            Character = c.Transform;
            Camera = W.CreateObject("View", Character).AddComponent<Camera>();
        }

        public SplineFollowing Spline(TypeJump style, params Vector3[] points)
        {
            // Path and follower share one object, and their fields are filled in before the caller
            // runs the first frame.
            var obj = W.CreateObject("Path");
            var path = obj.AddComponent<PathPoints>();
            path._points = points;
            var s = obj.AddComponent<SplineFollowing>();
            s._pathComponent = path;
            s.typeJump = style;
            return s;
        }

        /// <summary>
        /// Has neither body nor collider; a test that needs the enemy to have both uses
        /// BodiedEnemy.
        /// </summary>
        public CharacterMover Enemy(Vector3 at, float speed = 1.5f)
        {
            var obj = W.CreateObject("Enemy");
            obj.Transform.Position = at;
            var m = obj.AddComponent<CharacterMover>();
            m._characterType = CharacterType.Enemy;
            m._speed = speed;
            return m;
        }

        public void Floor(Vector3 at, float width, float depth)
        {
            var g = W.CreateObject("Floor");
            g.Layer = Layers.Ground;
            g.Transform.Position = at;
            var box = g.AddComponent<Engine.Physics.BoxCollider>();
            box.Size = new Vector3(width, 0.2f, depth);
            // The box is 0.2 high and centred 0.1 down, so its top surface lies exactly at the
            // given height.
            box.Center = new Vector3(0, -0.1f, 0);
        }

        /// <summary>An enemy with a kinematic body, as the level's enemies have.</summary>
        public CharacterMover BodiedEnemy(Vector3 at, float speed)
        {
            var m = Enemy(at, speed);
            m.Owner.AddComponent<Engine.Physics.Rigidbody>().IsKinematic = true;
            var box = m.Owner.AddComponent<Engine.Physics.BoxCollider>();
            box.Size = new Vector3(0.8f, 1.8f, 0.8f);
            // Half of the 1.8 height, so the box stands on the enemy's origin instead of being
            // sunk halfway into the ground.
            box.Center = new Vector3(0, 0.9f, 0);
            return m;
        }

        public void Run(float seconds) => TestWorld.Run(W, seconds);
        public bool RunUntil(Func<bool> condition, float max) => TestWorld.RunUntil(W, condition, max);
    }

    /// <summary>
    /// At 4.8 units a second the path takes about 2.08 s. The wall styles spend 0.5 s getting to
    /// the start and then run at 7.2, about 1.89 s in all.
    /// </summary>
    [Theory]
    // style, seconds from the start point to the end of a straight 10-unit path, sit-down seconds after it
    [InlineData(TypeJump.BasicJump, 10f / 4.8f, 0.8f)]
    [InlineData(TypeJump.StepsRun, 10f / 4.8f, 0f)]
    [InlineData(TypeJump.BridgeRun, 10f / 4.8f, 0f)]
    [InlineData(TypeJump.ColumnJump, 10f / 4.8f, 0.8f)]
    [InlineData(TypeJump.BridgeJump, 10f / 4.8f + 2f, 0f)] // a flat bridge is all lowest point: one glance down
    [InlineData(TypeJump.WallJump, 0.5f + 10f / 7.2f, 0.8f)]
    [InlineData(TypeJump.WallRun, 0.5f + 10f / 7.2f, 0.8f)]
    public void EveryStyle_CarriesTheCharacterToTheEndInItsTime(TypeJump style, float runSeconds, float sitDown)
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        var spline = s.Spline(style, new(0, 0, 0), new(0, 0, 10));
        s.Run(TestWorld.Frame);
        int reached = 0;
        spline.TargetReached += () => reached++;

        spline.Init(s.Character);
        Assert.True(spline.IsFollowingPath || style is TypeJump.WallJump or TypeJump.WallRun); // already on the start point
        // Stops 0.1 s before the expected arrival, and the next run ends 0.1 s after it, so both
        // early and late arrivals fail.
        s.Run(runSeconds + sitDown - 0.1f);
        Assert.Equal(0, reached);
        s.Run(0.2f);
        Assert.Equal(1, reached);
        Assert.Equal(10f, s.Character.Position.Z, 2);
        Assert.False(FXHandler.Instance!.WindShown);
        // Leaves time for the field of view to return to 60, and shows that the arrival event does
        // not repeat.
        s.Run(0.6f);
        Assert.Equal(60f, s.Camera.FieldOfView, 2);
        Assert.Equal(1, reached);
    }

    [Fact]
    public void WallRun_DropsToThePathHeightFirst_AndLeansIntoTheWall()
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        // Two units above the path's start, so there is a drop to make before the run.
        s.Character.Position = new Vector3(0, 2, 0);
        var spline = s.Spline(TypeJump.WallRun, new(0, 0, 0), new(3, 1, 10));
        s.Run(TestWorld.Frame);
        spline.Init(s.Character);
        Assert.False(spline.IsFollowingPath);
        // Covers the half-second drop plus a few frames of running.
        s.Run(0.55f);
        Assert.True(spline.IsFollowingPath);
        // The path climbs 1 unit over about 10.5, so 0.05 s at 7.2 raises the character by only
        // about 0.03.
        Assert.InRange(s.Character.Position.Y, 0f, 0.1f);
        s.Run(0.3f);
        var e = s.Character.EulerAngles;
        // DeltaAngle gives a signed angle, so a small lean reported as nearly 360 degrees is read
        // as a small negative one.
        Assert.NotEqual(0f, MathUtil.DeltaAngle(0f, e.Z), 1); // leaning
        Assert.Equal(70f, s.Camera.FieldOfView, 1);
    }

    [Theory]
    // Each faces the end point on its way, so it arrives pitched down off a column or leaning off a wall.
    [InlineData(TypeJump.ColumnJump)]
    [InlineData(TypeJump.WallRun)]
    [InlineData(TypeJump.WallJump)]
    public void AJumpOffAColumnOrAWall_LandsUpright_FacingItsWay(TypeJump style)
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        // Climbs, then descends sideways to the end, so the direction of arrival has both a slope
        // and a heading.
        var spline = s.Spline(style, new(0, 0, 0), new(2, 2, 4), new(-1, 0, 10));
        s.Run(TestWorld.Frame);
        int reached = 0;
        spline.TargetReached += () => reached++;
        spline.Init(s.Character);
        // Waits only until the event has fired, so the character must already be upright by then,
        // not some frames later.
        Assert.True(s.RunUntil(() => reached == 1, 8f));
        var e = s.Character.EulerAngles;
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.X), 1); // no pitch
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Z), 1); // no lean
    }

    [Fact]
    public void Spline_WalksToTheStartFirst_ThenFollows_AndASecondInitContinuesWhereTheFirstStopped()
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        // Two units short of the first point, which takes about 0.42 s to walk at 4.8.
        s.Character.Position = new Vector3(0, 0, -2);
        var spline = s.Spline(TypeJump.StepsRun, new(0, 0, 0), new(0, 0, 10));
        s.Run(TestWorld.Frame);
        int reached = 0;
        spline.TargetReached += () => reached++;
        spline.Init(s.Character);
        Assert.True(spline.IsReachingPathStart);
        s.Run(2f / 4.8f + 0.05f);
        Assert.True(spline.IsFollowingPath);

        s.Run(1f);
        // One second at 4.8, plus what was covered in the margin of the previous run, gives about
        // 5 units.
        float travelled = spline.DistanceTravelled;
        Assert.InRange(travelled, 4f, 5.5f);

        // Leaving the run stops the follower where it is.
        spline.OnPlayingStateExit();
        var stoppedAt = s.Character.Position;
        s.Run(0.5f);
        Assert.Equal(stoppedAt, s.Character.Position);
        Assert.Equal(travelled, spline.DistanceTravelled);

        spline.Init(s.Character);
        Assert.True(spline.IsFollowingPath); // standing on the point at the distance already covered
        // Only the rest of the path is timed: after 5 units, 5 / 4.8 is about 1.04 s. A restart
        // from zero would not arrive in time.
        s.Run((10f - travelled) / 4.8f + 0.1f);
        Assert.Equal(1, reached);
    }

    [Fact]
    public void BridgeJump_LooksDownOnceAtTheLowestPoint()
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        // A dip of one unit halfway gives a single lowest point, at 5 units along Z.
        var spline = s.Spline(TypeJump.BridgeJump, new(0, 0, 0), new(0, -1, 5), new(0, 0, 10));
        s.Run(TestWorld.Frame);
        int reached = 0;
        spline.TargetReached += () => reached++;
        spline.Init(s.Character);
        // The view must widen to about 70 within the first second, before the dip is reached.
        Assert.True(s.RunUntil(() => s.Camera.FieldOfView > 69.9f, 1f));
        float maxPitch = 0f;
        // Samples pitch on each frame to catch the peak of the glance; the frame limit keeps a
        // follower that never arrives from looping forever.
        for (int i = 0; i < 60 * 6 && reached == 0; i++)
        {
            s.Run(TestWorld.Frame);
            float pitch = MathUtil.DeltaAngle(0f, s.Character.EulerAngles.X);
            maxPitch = MathF.Max(maxPitch, pitch);
        }
        Assert.Equal(1, reached);
        Assert.InRange(maxPitch, 45f, 51f);
        // 10.2 units of path plus the two seconds of the glance.
        Assert.InRange(s.W.Time.Time, 10.2f / 4.8f + 2f - 0.1f, 10.2f / 4.8f + 2f + 0.3f);
    }

    [Fact]
    public void PointFollowing_WalksToItsTargetOnItsOwnHeight_AndIgnoresInitOnceFinished()
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        var target = s.W.CreateObject("Target").Transform;
        // The target is 3 units up while the character starts at 0, so taking over the target's
        // height would show in the final position.
        target.Position = new Vector3(0, 3, 9);
        var point = s.W.CreateObject("Follower").AddComponent<PointFollowing>();
        point._target = target;
        s.Run(TestWorld.Frame);
        // Nine units at 4.5 take 2 s, the moment bracketed below.
        Assert.Equal(4.5f, point.Speed);
        int reached = 0;
        point.TargetReached += () => reached++;
        point.Init(s.Character);
        s.Run(2f - 0.1f);
        Assert.Equal(0, reached);
        s.Run(0.15f);
        Assert.Equal(1, reached);
        Assert.Equal(new Vector3(0, 0, 9), s.Character.Position);
        // Put back at the origin, so a second walk would be visible; 3 s is longer than the whole
        // walk.
        s.Character.Position = Vector3.Zero;
        point.Init(s.Character);
        s.Run(3f);
        Assert.Equal(1, reached);
        Assert.Equal(Vector3.Zero, s.Character.Position);
    }

    [Fact]
    public void Enemy_WalksToStrikingDistance_AndKillsThePlayerFourSecondsLater()
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        var enemy = s.Enemy(new Vector3(0.5f, 0, 6));
        int attacks = 0, deaths = 0;
        enemy.Attacked += () => attacks++;
        Player.Defeated += () => deaths++;
        s.Run(TestWorld.Frame);
        enemy.Init(s.Character);
        Assert.True(s.RunUntil(() => !enemy.IsMoving, 5f));
        var d = enemy.Transform.Position - s.Character.Position;
        // The stop needs both axes within reach. X starts at 0.5, already inside, so Z decides
        // when the enemy halts.
        Assert.True(MathF.Abs(d.X) <= 0.85f && MathF.Abs(d.Z) <= 0.85f);
        // The lower bound shows that it stops at the edge of its reach instead of walking on into
        // the player.
        Assert.True(MathF.Abs(d.Z) > 0.8f);
        var stoppedAt = enemy.Transform.Position;
        // Together with the next run this brackets the strike, from 3.9 s to 4.1 s after the halt.
        s.Run(3.9f);
        Assert.Equal(0, deaths);
        s.Run(0.2f);
        Assert.Equal(1, deaths);
        Assert.Equal(1, attacks);
        Assert.True(Player.IsDefeated);
        Assert.Equal(stoppedAt, enemy.Transform.Position);
    }

    [Theory]
    [InlineData(true, false)]  // destroyed by a spell before the strike
    [InlineData(false, true)]  // the game is paused when the strike is due
    public void Enemy_StoppedOrPaused_DoesNotKill_ButStillSwings(bool stopped, bool paused)
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        var enemy = s.Enemy(new Vector3(0, 0, 1.5f));
        int attacks = 0;
        enemy.Attacked += () => attacks++;
        s.Run(TestWorld.Frame);
        enemy.Init(s.Character);
        Assert.True(s.RunUntil(() => !enemy.IsMoving, 2f));
        // Three of the four seconds pass before the interruption, so the strike is already pending
        // when it comes.
        s.Run(3f);
        if (stopped) enemy.StopWithSpell();
        // The attack is still counted at a time scale of 0, so the strike's delay runs on through
        // the pause and only the defeat is withheld.
        if (paused) s.W.Time.TimeScale = 0f;
        s.Run(1.2f);
        Assert.False(Player.IsDefeated);
        Assert.Equal(1, attacks);
    }

    [Fact]
    public void PushedEnemy_OverGroundWalksAgain_OffTheGroundFallsAndIsDeactivated()
    {
        using var f = new GameFixture();
        var s = new Scene(f);
        s.Floor(new Vector3(0, 0, 5), 4f, 6f); // ends at z = 8
        var walker = s.Enemy(new Vector3(0, 0, 6));
        // So slow that it moves just 0.02 in the 0.2 s before the push, which keeps it by the edge
        // at z = 8 for the push to carry it over.
        var faller = s.BodiedEnemy(new Vector3(1, 0, 7.9f), speed: 0.1f);
        int falls = 0;
        faller.FellDown += () => falls++;
        s.Run(TestWorld.Frame);
        walker.Init(s.Character);
        faller.Init(s.Character);
        s.Run(0.2f);

        walker.Push();
        faller.Push();
        Assert.False(walker.IsMoving);
        // At 0.3 s the push is still going on; by 0.45 s it has ended and each enemy has gone its
        // own way.
        s.Run(0.3f);
        Assert.True(walker.IsPushed);
        s.Run(0.15f);
        Assert.True(walker.IsMoving);
        Assert.False(walker.IsFalling);

        Assert.True(faller.IsFalling);
        Assert.True(s.RunUntil(() => falls == 1, 2f));
        // The fall is reported only once the enemy is at least 2.5 units down, not when it leaves
        // the edge.
        Assert.True(faller.Transform.Position.Y <= -2.5f);
        Assert.Equal(1, FXHandler.Instance!.SkullCount);
        // The fallen enemy stays active for a while: still on 1.1 s after the report, off by 1.3
        // s.
        s.Run(1.1f);
        Assert.True(faller.Owner.ActiveSelf);
        s.Run(0.2f);
        Assert.False(faller.Owner.ActiveSelf);
        Assert.Equal(1, falls);
        Assert.Equal(2, f.Haptics.Count(Hexloom.Platform.HapticKind.Failure)); // one per push, not per frame
    }
}
