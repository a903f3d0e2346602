using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Content;

/// <summary>The parts of the scene "Game" that a level's run needs: the character's view, the end screens, offers and services.</summary>
internal static class RunSceneLayout
{
    public static void Build(World world, GameStartup startup, SceneObject character, SceneObject canvas)
    {
        world.CreateObject("FXHandler").AddComponent<FXHandler>();
        world.CreateObject("AdsManager").AddComponent<AdsManager>();
        world.CreateObject("RewardedAdManager").AddComponent<RewardedAdManager>();
        world.CreateObject("GPReview").AddComponent<GPReview>();

        // The first-person view is the character's first child: the followers widen and narrow it.
        var view = world.CreateObject("FirstPersonCamera", character.Transform);
        view.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        view.AddComponent<ViewCamera>();
        view.Transform.SetSiblingIndex(0);
        view.AddComponent<PlayerForward>();

        var mover = character.GetComponent<CharacterMover>()!;
        mover._player = true;
        mover._characterType = CharacterType.Player;
        startup._handsAnimation = view.AddComponent<HandsAnimation>();

        T Screen<T>(string name) where T : Component, new() => world.CreateObject(name, canvas.Transform).AddComponent<T>();
        ButtonView Button(Component screen, string name, string text)
        {
            var b = world.CreateObject(name, screen.Transform).AddComponent<ButtonView>();
            b.Owner.Layer = Layers.UIRaycast;
            b.Text = text;
            return b;
        }

        startup._levelInfoScreen._restartButton = Button(startup._levelInfoScreen, "RestartButton", "");
        startup._gameSettingsUI = Screen<GameSettingsUI>("GameSettingsUI");
        startup._storeScreen = Screen<StoreScreen>("StoreScreen");
        startup._freeCoinsPlacement = Screen<FreeCoinsPlacement>("FreeCoinsPlacement");

        var complete = Screen<CompleteLevelScreen>("CompleteLevelScreen");
        complete._watchAdButton = Button(complete, "WatchAdButton", "");
        complete._skipAdButton = Button(complete, "SkipAdButton", "");
        startup._finishedLevelScreen = complete;

        var failed = Screen<FailedLevelScreen>("FailedLevelScreen");
        failed._watchAdButton = Button(failed, "WatchAdButton", "REVIVE");
        failed._skipAdButton = Button(failed, "SkipAdButton", "RESTART");
        startup._failedLevelScreen = failed;

        var progress = Screen<SpellProgressScreen>("SpellProgressScreen");
        progress._completeLevelScreen = complete;
        startup._spellProgressScreen = progress;

        startup._skinReward = world.CreateObject("SkinReward", canvas.Transform);
        startup._skinReward.SetActive(false);
        startup._magicReward = world.CreateObject("MagicReward", canvas.Transform);
        startup._magicReward.SetActive(false);

        var inter = world.CreateObject("InterAd").AddComponent<AdPlacement>();
        inter._placementName = "Interstitial";
        startup._interAd = inter;
    }
}
