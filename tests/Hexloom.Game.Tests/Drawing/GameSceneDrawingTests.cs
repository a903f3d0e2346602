/*
 * Boots the whole game through a fixture and checks that the drawing parts of the scene are wired
 * to each other, then checks the gesture path alone in a bare world. The first test reads objects
 * from the static GameStartup.Instance, so BootGame has to run before it is touched. The second
 * skips the boot and builds a recognizer and a handler by hand, leaving just the event and the
 * stored result in play.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Drawing;

public sealed class GameSceneDrawingTests
{
    [Fact]
    public void The_game_scene_has_a_first_person_camera_a_drawing_surface_and_a_wired_drawing_handler()
    {
        using var fx = new GameFixture();
        var world = fx.BootGame(frames: 2);
        var game = GameStartup.Instance!;

        var character = game.PlayerMover.Owner;
        var camera = Camera.GetMain(world)!;
        Assert.Same(character.Transform, camera.Transform.Parent);
        Assert.Same(camera.Transform, character.Transform.GetChild(0));
        Assert.InRange(camera.FieldOfView, 50f, 75f);
        Assert.NotNull(PlayerForward.Instance);

        var start = game.LevelHandler.CurrentLevel!.StartPoint!;
        Assert.Equal(start.Position, character.Transform.Position);

        var surface = camera.Transform.Find("DrawingSurface")!.Owner;
        Assert.Equal(Layers.DrawingSurface, surface.Layer);
        Assert.True(surface.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Null(surface.GetComponent<MeshRenderer>()); // invisible

        Assert.NotNull(game.DrawingHandler);
        Assert.NotNull(game.Recognizer);
        // Identity matters here, not mere presence: a panel holding another recognizer would feed
        // gestures to an object the game does not listen to.
        Assert.Same(game.Recognizer, game.GestureRecognition!.GetComponent<GestureInputPanel>()!.Recognizer);
        Assert.NotNull(GlobalSettings.Instance!.CurrentMaterial);
        Assert.True(RenderSettings.Of(world).FogEnabled);
        Assert.True(RenderSettings.Of(world).SkyEnabled);
        // The level is drawn: its placements have meshes.
        Assert.NotEmpty(game.LevelHandler.LevelInstance!.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void An_answer_with_no_drawing_handler_listening_is_only_remembered()
    {
        using var fx = new GameFixture();
        var world = fx.NewWorld();
        var recognizer = world.CreateObject("Recognizer").AddComponent<GestureRecognizer>();
        var handler = new GestureHandler(recognizer);
        var heard = new List<RecognitionResult>();
        GestureHandler.RecognizedGesture += heard.Add;
        var rune = new RecognitionResult(new GesturePattern("Bolt", new GestureTemplate("Bolt", Vector2.Zero, Vector2.One)), 0.8f);

        // Both asserts follow with no tick between, so the handler must store the result and pass
        // the same object on through the static event before Raise returns.
        recognizer.Raise(rune);

        Assert.Same(rune, handler.LastResult);
        Assert.Equal(new[] { rune }, heard);
    }
}
