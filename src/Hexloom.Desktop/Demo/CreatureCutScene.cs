/*
 * Builds a small stage and a one-zombie level, then leaves the cutting to a behaviour on the
 * level's root. Build sets up the stage first, has DemoArt write, load and instantiate the level
 * JSON, and attaches Cutter to the result. Cutter then counts its own updates, looks up a mesh
 * handler beneath that root and splits its parts by one shared set of planes.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// "creature-cut": a zombie standing in front of the camera is cut by a zig-zag of five knife planes 20 frames
/// in, and its pieces fly apart.
/// </summary>
public static class CreatureCutScene
{
    public const string Name = "creature-cut";

    public static void Build(World world)
    {
        DemoArt.OutdoorStage(world, Color.FromHex("#4A6FC0"), Color.FromHex("#A9C6E8"), new Vector3(0f, 1.3f, -3.2f), 6f, 60f,
            "grass", Color.FromHex("#79B46A"));

        // A one-creature level, so the zombie is built and cut by the game's own path.
        var level = DemoArt.ScratchLevel(world, "hexloom-creature-cut", "CutDemo", LevelJson);
        level.AddComponent<Cutter>();
    }

    /// <summary>
    /// The start point, the barrier and the kill goal refer to objects by id, so renaming an id
    /// means changing it in both places.
    /// </summary>
    private const string LevelJson = """
        {
          "objects": [
            { "id": "start", "archetype": "StartPoint", "position": [0, 0, -3] },
            { "id": "gate", "archetype": "Barrier", "position": [0, 1, -12] },
            { "id": "zombie", "archetype": "Zombie", "position": [0, 0, 0], "rotation": [0, 180, 0] }
          ],
          "startPoint": "start",
          "startBarrier": "gate",
          "tasks": [ { "type": "Kill", "goals": ["zombie"] } ]
        }
        """;

    private sealed class Cutter : Behaviour
    {
        private int _frame;

        protected override void Update()
        {
            // The count rises before the test, so the cut happens in the 20th update and the later
            // ones return here.
            if (++_frame != 20) return;
            var handler = GetComponentInChildren<MeshHandler>();
            if (handler == null) return;
            var view = Vector3.UnitZ;
            // These are world coordinates that fit a zombie standing at the origin: four segments
            // span x from -1 to 1 and one runs nearly upright. Moving the zombie in the JSON means
            // moving them too.
            Plane[] planes =
            [
                CutPlane.ThroughSegment(new Vector3(-1f, 1.5f, 0f), new Vector3(1f, 1.3f, 0f), view),
                CutPlane.ThroughSegment(new Vector3(-1f, 1.1f, 0f), new Vector3(1f, 0.9f, 0f), view),
                CutPlane.ThroughSegment(new Vector3(-1f, 0.5f, 0f), new Vector3(1f, 0.7f, 0f), view),
                CutPlane.ThroughSegment(new Vector3(0.1f, -0.2f, 0f), new Vector3(-0.1f, 2f, 0f), view),
                CutPlane.ThroughSegment(new Vector3(-1f, 0.25f, 0f), new Vector3(1f, 1.9f, 0f), view),
            ];
            handler.PrepareForSlicing(true, true);
            // Parts is read after the handler has been prepared, and a part without a splitter is
            // skipped.
            foreach (var part in handler.Parts)
                part.Splitter?.SplitByWorldPlanes(planes);
        }
    }
}
