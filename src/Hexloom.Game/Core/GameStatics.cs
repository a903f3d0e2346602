/*
 * Clears class-wide state in one call by forwarding to the classes' own reset methods, because
 * code outside a class cannot replace its event delegates or private fields. Statics outlive a
 * world, so without this a second world in the same process would meet the first one's instances,
 * flags and subscribers. A class that gains such state needs its reset called here too.
 */
using Hexloom.Haptic;

namespace Hexloom;

/// <summary>Forgets every class-wide instance and handler, so a new world starts clean (tests, a second world in one process).</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        GameStartup.ResetInstance();
        DataControl.ResetInstance();
        ExtendedBehavior.ResetInstance();
        GlobalSettings.ResetInstance();
        AudioPlayer.ResetInstance();
        VibrationHandler.ResetInstance();
        VibrationEffect.ResetInstance();
        // A defeated flag left true would make Player.Die return at once, so the next world would
        // report no defeat until SetAlive ran.
        Player.ResetClassState();
        LevelHandler.ResetClassEvents();
        ObjectPoolsHandler.ResetInstance();
        SpaceToCanvasMover.ResetInstance();
        PieceHandler.ResetClassEvents();
        ChestCut.ResetClassEvents();
        TeenCut.ResetClassEvents();
        MonsterHP.ResetClassEvents();
        Weapon.ResetClassEvents();
        AdsManager.ResetInstance();
        RewardedAdManager.ResetInstance();
        GPReview.ResetInstance();
        FXHandler.ResetInstance();
        PlayerForward.ResetInstance();
        ProductAnalytics.ResetInstance();
        ProgressionAnalytics.ResetInstance();
        Hexloom.Platform.InstallAttribution.ResetClassState();
        RemoteConfigManager.ResetInstance();
        MediationAdsSource.ResetClassEvents();
        Hexloom.StateMachine.PlayingState.ResetClassEvents();
        Drawing.DrawingHandler.ResetClassEvents();
        GestureHandler.ResetClassEvents();
        Drawing.PointerEffect.ResetInstance();
        RuneViewHandler.ResetInstance();
        TimeSpeed.ResetClassState();
        EnemyRuned.ResetClassEvents();
        RunedChestsGoal.ResetClassEvents();
        FreeCoinsReward.ResetInstance();
        CustomizationShop.ResetInstance();
        XPromoManager.ResetClassState();
    }
}
