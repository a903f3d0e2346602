/*
 * Builds what a level's run needs in the scene and hands the parts to GameStartup by filling its
 * fields. Build goes from the world-level services to the character (view, mover, trigger volume,
 * hands), then to the screens and offers on one canvas, and ends by fitting those screens. The
 * order matters: the hands hang from the view, the spell progress screen needs the complete
 * screen, and the final fitting reads fields stored earlier. The character must already carry a
 * CharacterMover.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Content;

/// <summary>The parts of the scene "Game" that a level's run needs: the character's view, the end screens, offers and services.</summary>
internal static class RunSceneLayout
{
    /// <summary>
    /// The label is found by searching the new button's children for a Text, so the ButtonView is
    /// wired only after UiFactory has made both.
    /// </summary>
    private static Button Button(Component parent, string name, string label, float fontSize, Color color)
    {
        var b = UiFactory.CreateButton(parent, name, UiSprites.Default.Panel, color, label, fontSize);
        var view = b.Owner.AddComponent<ButtonView>();
        view._button = b;
        view._label = b.Owner.GetComponentInChildren<Text>();
        return b;
    }

    /// <summary>
    /// Moving the view to sibling index 0 keeps the rule Build relies on: it looks for an existing
    /// camera only at child 0.
    /// </summary>
    private static SceneObject CreateView(World world, SceneObject character)
    {
        var view = world.CreateObject("FirstPersonCamera", character.Transform);
        view.Transform.LocalPosition = new Vector3(0f, GameLook.EyeHeight, 0f);
        view.Tag = Camera.MainTag;
        view.AddComponent<Camera>();
        view.Transform.SetSiblingIndex(0);
        view.AddComponent<PlayerForward>();
        return view;
    }

    public static void Build(World world, GameStartup startup, SceneObject character, SceneObject canvas)
    {
        AdsSceneLayout.Build(world);
        world.CreateObject("RewardedAdManager").AddComponent<RewardedAdManager>();
        world.CreateObject("GPReview").AddComponent<GPReview>();

        // The first-person view is the character's first child (made with the scene's look): the followers
        // widen and narrow it.
        var view = character.Transform.ChildCount > 0 && character.Transform.GetChild(0).Owner.GetComponent<Camera>() is { } existing
            ? existing.Owner
            : CreateView(world, character);
        // Set outside CreateView so that a view found on the character starts from the same angle
        // as a new one.
        view.GetComponent<Camera>()!.FieldOfView = RunView.StandingFieldOfView;

        var mover = character.GetComponent<CharacterMover>()!;
        mover._player = true;
        mover._characterType = CharacterType.Player;
        // The character's trigger volume: what it walks into (pieces of cut things) is pushed aside.
        var volume = character.AddComponent<Hexloom.Engine.Physics.BoxCollider>();
        // With the centre below, the box spans 0 to 1.8 in height from the character's origin and
        // -0.3 to 0.6 in depth, so it reaches further towards positive z.
        volume.IsTrigger = true;
        volume.Size = new Vector3(0.9f, 1.8f, 0.9f);
        volume.Center = new Vector3(0f, 0.9f, 0.15f);
        startup._handsAnimation = HandsLayout.Build(world, view.Transform);

        // Controls that must not start a stroke live on a canvas of the blocking layer.
        var runCanvas = Canvas.Create(world, "RunCanvas", sortOrder: 10, layer: Layers.UIRaycast);
        var sprites = UiSprites.Default;

        // Stored on the level info screen, not on startup, so _levelInfoScreen must be assigned
        // before Build runs.
        startup._levelInfoScreen._restartButton = Button(runCanvas, "RestartButton", "RESTART", 40f, new Color(0.2f, 0.2f, 0.25f, 0.85f))
            .At(1f, 1f, -150f, -110f, 240f, 100f).GetComponent<ButtonView>()!;
        startup._levelInfoScreen._restartButton.Owner.SetActive(false);

        var complete = CompleteLevelScreen.Build(world, runCanvas);
        startup._finishedLevelScreen = complete;
        startup._failedLevelScreen = FailedLevelScreen.Build(world, runCanvas);

        startup._spellProgressScreen = SpellProgressScreen.Build(world, complete, complete);
        // The two screens need each other: the progress screen is built from the complete screen,
        // which can take over the unlock elements only once that exists.
        complete.TakeSpellUnlockElements(startup._spellProgressScreen);

        startup._skinReward = SkinReward.Build(world, runCanvas).Owner;
        startup._skinReward.SetActive(false);
        startup._magicReward = MagicReward.Build(world, runCanvas).Owner;
        startup._magicReward.SetActive(false);
        startup._fightBossOffer = BossFightOffer.BuildPlacement(world, runCanvas);
        startup._giftOfferScript = GiftOffer.Build(world, runCanvas);
        // Taken from the script just built, so both gift fields refer to the same offer.
        startup._giftOffer = startup._giftOfferScript.RVPlacement;

        ShotGradient.Build(world);
        // Depends on Enabled alone: StartLevelWithoutDev applies a start level but brings no
        // timer.
        if (DevOptions.Enabled) TimerDisplay.Build(world);

        var inter = world.CreateObject("InterAd").AddComponent<AdPlacement>();
        inter.checkOnEnable = false;
        inter.placement = "Interstitial";
        startup._interAd = inter;
        AdsSceneLayout.FitToFreeArea(complete.GetComponent<RectTransform>()!, startup._failedLevelScreen.GetComponent<RectTransform>()!,
            startup._skinReward.GetComponent<RectTransform>()!, startup._magicReward.GetComponent<RectTransform>()!,
            startup._fightBossOffer.GetComponent<RectTransform>()!);
    }
}
