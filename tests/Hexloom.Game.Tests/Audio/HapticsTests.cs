/*
 * Checks touch feedback from the handler's operations down to the camera shake that stands in for
 * a vibrator. Handler tests run in a GameFixture and read the pulses, stops and waveforms its
 * recorder collected; the camera tests use a bare world with one camera and measure how far it
 * moves. Patterns are checked both as plain arrays and as played waveforms. Shakes, loops and
 * timed effects advance only when the world ticks, so a change is visible only after the next
 * frame.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Game.Tests.Spells;
using Hexloom.Haptic;
using Hexloom.Platform;

namespace Hexloom.Game.Tests.Audio;

public class HapticsTests
{
    /// <summary>
    /// Each row pairs a method name, which Call resolves by reflection, with the kind it must play.
    /// A new operation needs a row here to be covered.
    /// </summary>
    public static TheoryData<string, HapticKind> Operations => new()
    {
        { nameof(VibrationHandler.SuccessHaptic), HapticKind.Success },
        { nameof(VibrationHandler.WarningHaptic), HapticKind.Warning },
        { nameof(VibrationHandler.FailureHaptic), HapticKind.Failure },
        { nameof(VibrationHandler.LightImpactHaptic), HapticKind.LightImpact },
        { nameof(VibrationHandler.MediumImpactHaptic), HapticKind.MediumImpact },
        { nameof(VibrationHandler.SoftImpactHaptic), HapticKind.SoftImpact },
        { nameof(VibrationHandler.HeavyImpactHaptic), HapticKind.HeavyImpact },
        { nameof(VibrationHandler.RigidImpactHaptic), HapticKind.RigidImpact },
    };

    /// <summary>
    /// Finds public methods without parameters; an unknown name gives null and throws at Invoke.
    /// </summary>
    private static void Call(VibrationHandler h, string op) =>
        typeof(VibrationHandler).GetMethod(op)!.Invoke(h, null);

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperation_StopsWhatRuns_ThenPlaysItsKind_UnlessVibrationIsOff(string op, HapticKind kind)
    {
        using var f = new GameFixture();
        var h = f.NewWorld().CreateObject("Haptics").AddComponent<VibrationHandler>();
        Call(h, op);
        Assert.Equal([(kind, false)], f.Haptics.Pulses);
        Assert.Equal(1, f.Haptics.Stops);

        h.SwitchVibration();
        Call(h, op);
        Assert.Single(f.Haptics.Pulses);
        // Switched off, the operation still stops what runs, so stops go from 1 to 2 while the
        // pulse count stays at 1.
        Assert.Equal(2, f.Haptics.Stops);
    }

    [Fact]
    public void PausingTheApp_StopsTheRunningHaptic_OncePerPause_AndFlushesTheSettings()
    {
        using var f = new GameFixture();
        var w = f.BootGame(frames: 2);
        var h = VibrationHandler.Instance!;
        h.HeavyImpactHaptic();
        // The impact above has already stopped once by itself, so later counts are compared with
        // this baseline.
        int stops = f.Haptics.Stops;
        GameStorage.Settings.SetInt("PauseProbe", 7);   // left to the store's own flushing
        var settingsFile = GameStorage.Settings.FilePath!;
        // The key must not be on disk yet, or finding it after the pause would not prove that the
        // pause wrote it.
        Assert.False(File.Exists(settingsFile) && File.ReadAllText(settingsFile).Contains("PauseProbe"));

        // The host reports the window's state every frame; only a change is heard.
        w.SetApplicationPaused(true);
        w.SetApplicationPaused(true);
        w.Tick(1f / 60f);
        Assert.Equal(stops + 1, f.Haptics.Stops);
        Assert.Contains("PauseProbe", File.ReadAllText(settingsFile));
        w.SetApplicationPaused(false);
        Assert.Equal(stops + 1, f.Haptics.Stops);
        Assert.Single(f.Haptics.Pulses);

        // Vibration switched off: a pause still stops what runs. A handler switched off no longer listens.
        h.SwitchVibration();
        w.SetApplicationPaused(true);
        Assert.Equal(stops + 2, f.Haptics.Stops);
        w.SetApplicationPaused(false);
        // Resuming first matters: only a change of state is reported, so the next pause would
        // otherwise go unheard whether or not the handler listens.
        h.Owner.SetActive(false);
        int afterDisable = f.Haptics.Stops;
        w.SetApplicationPaused(true);
        Assert.Equal(afterDisable, f.Haptics.Stops);
    }

    [Fact]
    public void TheSwitch_IsStored_AndAStoredZeroStartsWithVibrationOff()
    {
        using var f = new GameFixture();
        var h = f.NewWorld().CreateObject("Haptics").AddComponent<VibrationHandler>();
        h.SwitchVibration();
        Assert.False(h.UseHaptic);
        Assert.Equal(0, GameStorage.Settings.GetInt(StoredSettingsKeys.Vibrations, -1));
        GameStatics.Reset();
        // A second handler made after the reset has to take its state from the stored 0, not from
        // the first handler.
        var next = f.NewWorld().CreateObject("Haptics").AddComponent<VibrationHandler>();
        Assert.False(next.UseHaptic);
        next.SelectionHaptic(true);
        Assert.Empty(f.Haptics.Pulses);
        // The continuous flag is still set although vibration is off and no pulse was played.
        Assert.True(next.ContinuousHaptic);
    }

    [Fact]
    public void ARunedChest_OpenedByItsRune_GivesOneRigidPulseAndTheChestSound()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f).WithCutting();
        AudioSceneLayout.Build(w.World);
        var chest = w.Place("RunedChest", new Vector3(0f, 0f, 5f), new { rune = "Circle", coins = 50 }).GetComponent<ChestRuned>()!;
        // A wrong rune and then a plain stroke: neither may open the chest, so the pulse count
        // stays at zero.
        chest.OpenWithSpell(RuneType.Bolt);
        chest.Interact([], "Up");
        Assert.Equal(0, f.Haptics.Count(HapticKind.RigidImpact));
        chest.OpenWithSpell(RuneType.Circle);
        // Interacting again after the right spell must not add a second pulse.
        chest.Interact([], "Circle");
        Assert.Equal(1, f.Haptics.Count(HapticKind.RigidImpact));
        w.Seconds(0.1f);
        Assert.Single(f.Audio.Started, c => c == "ChestOpen");
    }

    /// <summary>
    /// The camera gets an offset and a tilt under a parent, so a shake that put it back to zero, or
    /// mixed up local and world space, would fail the comparison with its starting pose.
    /// </summary>
    private static (World w, Transform cam, HapticCameraShake shake) ShakeScene()
    {
        var w = new World();
        var character = w.CreateObject("Character");
        var cam = w.CreateObject("Main Camera", character.Transform);
        cam.Tag = Camera.MainTag;
        cam.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f);
        cam.AddComponent<Camera>();
        w.Tick(1f / 60f);
        return (w, cam.Transform, new HapticCameraShake(w));
    }

    /// <summary>
    /// Returns the largest distance from home seen after any frame, not the last one, because a
    /// shake swings back through its rest position.
    /// </summary>
    private static float LargestOffset(World w, Transform cam, Vector3 home, float seconds)
    {
        float most = 0f;
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            w.Tick(1f / 60f);
            most = MathF.Max(most, Vector3.Distance(cam.LocalPosition, home));
        }
        return most;
    }

    [Fact]
    public void TheCameraShake_MovesTheCameraByItsKind_AndPutsItBackExactly()
    {
        var (w, cam, shake) = ShakeScene();
        var home = cam.LocalPosition;
        var rotation = cam.LocalRotation;
        shake.Play(HapticKind.RigidImpact);
        float rigid = LargestOffset(w, cam, home, 0.5f);
        shake.Play(HapticKind.Warning);
        // Each window has to outlast its shake, so that the rigid impact does not add to the
        // warning and the camera is home again for the checks below.
        float warning = LargestOffset(w, cam, home, 0.6f);
        Assert.True(rigid > 0.005f, $"rigid moved {rigid}");
        Assert.True(warning > rigid, $"warning {warning} vs rigid {rigid}");
        Assert.True(Vector3.Distance(home, cam.LocalPosition) < 1e-5f);
        // For unit quaternions a dot product near 1 means practically the same rotation.
        Assert.True(Quaternion.Dot(rotation, cam.LocalRotation) > 0.999999f);

        // Something else moving the camera meanwhile is kept.
        cam.LocalPosition = home + Vector3.UnitZ;
        shake.Play(HapticKind.HeavyImpact, continuous: true);
        LargestOffset(w, cam, home, 1f);
        // A continuous shake is still active after a full second.
        Assert.Equal(1, cam.Owner.GetComponent<CameraShaker>()!.ActiveCount);
        shake.StopAll();
        // The camera is put back on the next frame, so the check needs one tick after StopAll.
        w.Tick(1f / 60f);
        Assert.True(Vector3.Distance(home + Vector3.UnitZ, cam.LocalPosition) < 1e-5f);
    }

    [Fact]
    public void TheVibratorWaveform_ShakesOncePerPulse_LoopsFromItsRepeat_UntilCancelled()
    {
        var (w, cam, shake) = ShakeScene();
        // Attached up front so that its count can be read from the first frame on; the shake must
        // use this same component.
        var shaker = cam.Owner.GetComponent<CameraShaker>() ?? cam.Owner.AddComponent<CameraShaker>();
        // The timings are 0, 40, 100, 40 and the loop restarts at the second 100, so a pulse
        // begins every 140 ms, about seven in a second. The test asks for four to leave room for
        // frame rounding.
        var p = new Pattern(new Vibe(0, 40, 255), new Vibe(100, 40, 255)).LoopAt(1);
        shake.Vibrate(p.Timings, p.Strengths, p.RepeatIndex);
        int starts = 0, last = 0;
        for (int i = 0; i < 60; i++)
        {
            w.Tick(1f / 60f);
            int now = shaker.ActiveCount;
            // A rising count marks the start of a pulse; a pulse that lasts several frames is
            // counted once.
            if (now > last) starts++;
            last = now;
        }
        Assert.True(starts >= 4, $"{starts} pulses in a second"); // 40 ms on, 100 ms off, again and again
        shake.CancelVibration();
        w.Tick(1f / 60f);
        Assert.Equal(0, shaker.ActiveCount);
    }

    [Fact]
    public void APattern_HasTheWaveformArraysAndItsTextForm()
    {
        var p = new Pattern(new Vibe(0, 10, 10), new Vibe(80, 10, 10), new Vibe(80, 10, 10)).LoopAt(1);
        // Each Vibe adds two entries, the pause before it and its duration; the strengths use 0
        // for the pause.
        Assert.Equal([0L, 10, 80, 10, 80, 10], p.Timings);
        Assert.Equal([0, 10, 0, 10, 0, 10], p.Strengths!);
        // The loop index counts vibes while the repeat index counts array entries, so vibe 1
        // becomes entry 2.
        Assert.Equal(2, p.RepeatIndex);
        Assert.Equal("Pattern of 3 Elements: \n0. {0>10:10}\n1. {80>10:10} <Looped here\n2. {80>10:10}\n", p.ToString());

        var plain = new Pattern(new Vibe(5, 20), new Vibe(5, 30, 200));
        // Once one vibe names a strength the array exists, and vibes without one get -1. If none
        // names a strength, there is no array at all.
        Assert.Equal([0, -1, 0, 200], plain.Strengths!);
        Assert.Null(new Pattern(new Vibe(5, 20)).Strengths);
        Assert.Equal(-1, plain.RepeatIndex);
        Assert.Contains("{5>20:Default}", plain.ToString());
    }

    [Fact]
    public void TheLoopedPatternEffect_RunsTenSecondsOfGameTime_OnceAtATime()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var effect = w.CreateObject("VibrationEffect").AddComponent<VibrationEffect>();
        effect.StartVibrationEffectInteraction();
        effect.StartVibrationEffectInteraction();
        // The second start came while the first was running and must not send another waveform.
        var (timings, amplitudes, repeat) = Assert.Single(f.Haptics.Waveforms);
        Assert.Equal(effect.hapticLoopedAmpFast10_80.Timings, timings);
        Assert.Equal(effect.hapticLoopedAmpFast10_80.Strengths, amplitudes);
        Assert.Equal(2, repeat);
        // 590 frames are 9.83 s, just short of the end; the 20 after them bring the total to 10.17
        // s.
        w.Frames(590);
        Assert.True(effect.IsVibrating);
        w.Frames(20);
        Assert.False(effect.IsVibrating);
        Assert.Equal(1, f.Haptics.Cancels);

        effect.SwitchVibrations();
        effect.StartVibrationEffectInteraction();
        // With vibrations switched off the start sends nothing, so the first waveform remains the
        // only one.
        Assert.Single(f.Haptics.Waveforms);
    }
}
