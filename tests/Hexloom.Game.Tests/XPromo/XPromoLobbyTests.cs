/*
 * Boots the whole game with scripted input and follows the promotion slots through one round of
 * the lobby. A tap on a slot must leave the level untouched, a tap elsewhere must start a stroke
 * and hide the slots, and a restart must bring them back. The steps share one running game, so
 * each relies on the state the previous one left.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.StateMachine;

namespace Hexloom.Game.Tests.XPromo;

public class XPromoLobbyTests
{
    [Fact]
    public void The_slots_show_in_each_lobby_until_its_first_tap_and_a_tap_on_a_slot_starts_no_stroke()
    {
        using var f = new GameFixture();
        var input = new ScriptedInput();
        var w = f.BootGame(input: input);
        var game = GameStartup.Instance!;
        // Installed before the first tap, so a link the slot opens is recorded and no browser
        // starts.
        Hexloom.Engine.Net.WebClient.Of(w).UrlOpener = new RecordingUrlOpener();
        var client = w.Roots.Select(r => r.GetComponentInChildren<XPromoManager>(includeInactive: true)).First(m => m != null)!;
        Assert.True(TestWorld.RunUntil(w, () => game.StateHandler!.StateMachine.CurrentState is TutorialState, 5f));
        TestWorld.Run(w, 0.2f);
        Assert.True(client.Owner.ActiveInHierarchy);
        var slot = client.XPromoObjects[0];
        Assert.True(slot.Owner.ActiveSelf);

        // A tap on the slot is the slot's, not the level's.
        var rect = slot.Owner.GetComponent<Hexloom.Engine.Ui.RectTransform>()!.ScreenRect;
        input.Tap(rect.Center);
        TestWorld.Run(w, 3 * TestWorld.Frame);
        Assert.False(game.LevelDrawing.Drawing);
        Assert.True(client.Owner.ActiveInHierarchy);

        // This point is off the slot, so the tap reaches the level.
        input.Tap(new Vector2(270, 600));
        TestWorld.Run(w, 3 * TestWorld.Frame);
        Assert.True(game.LevelDrawing.Drawing);
        Assert.False(client.Owner.ActiveInHierarchy);

        // Restarting goes back to the lobby, which shows them again.
        game.LevelInfoScreen.RestartButton.InvokeButtonPressed();
        Assert.True(TestWorld.RunUntil(w, () => game.StateHandler!.StateMachine.CurrentState is StartState, 2f));
        Assert.True(TestWorld.RunUntil(w, () => client.Owner.ActiveInHierarchy, 5f));
        // Switching the client off ends the slots' decoders before the fixture is disposed.
        client.Owner.SetActive(false);
    }
}
