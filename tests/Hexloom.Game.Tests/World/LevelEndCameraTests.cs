/*
 * Checks the closing camera shot of a level: which encounter it picks, where that encounter lands
 * on screen, and how smoothly the view gets there. Scene builds a character with a pitched child
 * camera and tasks whose goals are waypoints. Tests pass those tasks to LastEncounter for the
 * point alone, or to FrameLastEncounter to start the shot, which then plays out over ticks until
 * ReleaseMain gives the first-person view back.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Enemies;

public class LevelEndCameraTests
{
    private const float Frame = 1f / 60f;

    private sealed class Scene
    {
        public readonly Hexloom.Engine.World W = new();
        public readonly Transform Character;
        public readonly Camera Camera;

        public Scene(float heading = 0f)
        {
            Character = W.CreateObject("Character").Transform;
            Character.Rotation = MathUtil.Euler(0f, heading, 0f);
            var view = W.CreateObject("Main Camera", Character);
            // The calls under test receive the world, not a camera, so the view carries the main
            // tag to be found by.
            view.Tag = Camera.MainTag;
            view.Transform.LocalPosition = new Vector3(0f, GameLook.EyeHeight, 0f);
            view.Transform.LocalRotation = MathUtil.Euler(GameLook.CameraPitch, 0f, 0f);
            Camera = view.AddComponent<Camera>();
            Camera.FieldOfView = 60f;
        }

        public Task Task(TaskType type, params Vector3[] goals)
        {
            var task = W.CreateObject("Task").AddComponent<Task>();
            task._taskType = type;
            task._goals = [.. goals.Select(p =>
            {
                var g = W.CreateObject("Goal").AddComponent<Waypoint>();
                g.Transform.Position = p;
                return (Goal?)g;
            })];
            return task;
        }

        public void Run(float seconds)
        {
            // Adds up float steps until the time is reached, so it may run a frame more than the
            // exact quotient; callers only need at least this long.
            for (float t = 0f; t < seconds; t += Frame) W.Tick(Frame);
        }
    }

    [Fact]
    public void The_shot_is_of_the_last_kill_or_chest_not_of_the_walk_after_it()
    {
        var s = new Scene();
        var walk = s.Task(TaskType.ReachPoint, new Vector3(0f, 0f, 3f));
        var kill = s.Task(TaskType.Kill, new Vector3(-1f, 0f, 8f), new Vector3(1f, 0f, 10f));
        var last = s.Task(TaskType.ReachPoint, new Vector3(0f, 0f, 14f));
        // The goals' mean, (0, 0, 9), raised by 0.8. The walk listed after the kill is ignored.
        Assert.Equal(new Vector3(0f, 0.8f, 9f), LevelEndCamera.LastEncounter([walk, kill, last]));

        var chest = s.Task(TaskType.Chest, new Vector3(2f, 0f, 12f));
        Assert.Equal(new Vector3(2f, 0.8f, 12f), LevelEndCamera.LastEncounter([walk, kill, chest, last]));
        // A goal gone from the world is left out; a level of walks alone keeps its camera.
        s.W.Destroy(chest.Goals[0]!.Owner);
        // With its only goal destroyed and a frame run, the chest task has no point to offer, so
        // the choice falls back to the kill before it.
        s.W.Tick(Frame);
        Assert.Equal(new Vector3(0f, 0.8f, 9f), LevelEndCamera.LastEncounter([walk, kill, chest, last]));
        Assert.Null(LevelEndCamera.LastEncounter([walk, last]));
        Assert.False(LevelEndCamera.FrameLastEncounter(s.W, [walk, last]));
        // A refused shot must also leave no component behind on the camera.
        Assert.Null(s.Camera.Owner.GetComponent<LevelEndCamera>());
    }

    [Theory]
    // Ahead far and near, at the side, and behind the character, which walked past the last fight.
    [InlineData(0f, 0f, 22f, 0f)]
    [InlineData(0f, 0f, 1.2f, 0f)]
    [InlineData(0f, 4f, 2f, 0f)]
    [InlineData(0f, -0.5f, -3f, 0f)]
    [InlineData(90f, 1f, 0f, -6f)]
    [InlineData(30f, 0f, 0f, 0.3f)]
    public void The_last_encounter_sits_in_the_clear_lower_frame_when_the_completion_screen_shows(float heading, float x, float z, float zOffset)
    {
        var s = new Scene(heading);
        // The last two columns are added: the row with heading 90 puts the goal at (1, 0, -6).
        var at = new Vector3(x, 0f, z + zOffset);
        var task = s.Task(TaskType.Kill, at);
        var restPosition = s.Camera.Transform.LocalPosition;
        var restRotation = s.Camera.Transform.LocalRotation;
        Assert.True(LevelEndCamera.FrameLastEncounter(s.W, [task]));
        // Runs slightly past the duration, so the settled pose is measured rather than the end of
        // the motion.
        s.Run(LevelEndCamera.Duration + 0.2f);

        var target = at + new Vector3(0f, 0.8f, 0f);
        int w = s.W.ScreenWidth, h = s.W.ScreenHeight;
        var p = s.Camera.WorldToScreenPoint(target);
        // A point behind the camera can still project to plausible X and Y, so depth is checked
        // first.
        Assert.True(p.Z > 0f, $"behind the camera: {p}");
        Assert.InRange(p.X, 0.35f * w, 0.65f * w);
        Assert.InRange(p.Y, 0.6f * h, 0.76f * h);
        // Height is dropped because the nearest and farthest limits are tested as level distance.
        var flat = (target - s.Camera.Transform.Position) with { Y = 0f };
        Assert.InRange(flat.Length(), LevelEndCamera.NearestView - 0.01f, MathF.Max(LevelEndCamera.FarthestView + 0.01f, 0f));

        // The next level starts from the first-person view again.
        LevelEndCamera.ReleaseMain(s.W);
        s.W.Tick(Frame);
        // Exact equality: the saved local pose must be restored, not approached.
        Assert.Equal(restPosition, s.Camera.Transform.LocalPosition);
        Assert.Equal(restRotation, s.Camera.Transform.LocalRotation);
    }

    [Fact]
    public void The_shot_turns_smoothly_rather_than_cutting()
    {
        var s = new Scene();
        // The goal lies straight behind the character, which forces a turn of more than 150
        // degrees.
        var task = s.Task(TaskType.Kill, new Vector3(0f, 0f, -5f));
        var start = s.Camera.Transform.Rotation;
        LevelEndCamera.FrameLastEncounter(s.W, [task]);
        s.W.Tick(Frame);
        float first = MathUtil.Angle(start, s.Camera.Transform.Rotation);
        s.Run(LevelEndCamera.Duration);
        float total = MathUtil.Angle(start, s.Camera.Transform.Rotation);
        Assert.True(total > 150f, $"turned {total}°");
        // A cut would make the first frame nearly equal to the total. For a turn of 180 degrees,
        // the limit is 9 in that frame.
        Assert.True(first < total * 0.05f, $"first frame turned {first}° of {total}°");
    }
}
