/*
 * Walks through the lobby's shops, upgrades and rewarded videos in one session and checks the
 * analytics events they leave in the fixture. Ad answers are queued just before a video is asked
 * for, and time then runs for LobbyAds.Payout so the completion arrives before it is checked. The
 * order matters, as coins and earlier events carry over from step to step.
 */
namespace Hexloom.Game.Tests.Lobby;

public class LobbyAnalyticsTests
{
    [Fact]
    public void The_lobby_reports_its_shops_upgrades_and_videos_with_the_level_number()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(5);
        CoinsModel.SetAmount(150);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var ads = LobbyAds.Install();
        // Reads the latest event of that name, so a repeated event gives its newest value; with no
        // such event Last throws and the test fails.
        int Level(string name) => (int)f.Analytics.Product.Last(e => e.Name == name)["Level"]!;

        var damage = (StatsShop)game.DamageShop;
        damage.BuyUpgrade(); // 100 coins
        // Here Level is the upgrade step just reached, while the shop events below carry the game
        // level: 5 completed, so 6.
        Assert.Equal(2, Level("DamageUpgrade"));
        TestWorld.Run(w, TestWorld.Frame);
        ads.Answers = [RewardedVideoResult.Completed];
        damage.BuyUpgrade(); // right after a purchase: for a video
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.Equal(1, f.Analytics.Count("RV_DamageUpClick"));
        Assert.Equal(1, f.Analytics.Count("RV_DamageUpComplete"));
        Assert.Equal(3, Level("DamageUpgrade"));

        var shop = game.CustomizationShop;
        shop.SendEventOpenShopButtonClicked();
        shop.SwitchShop(true);
        Assert.Equal(6, Level("SkinsShopClick"));
        Assert.Equal(6, Level("SkinsShopOpen"));
        ads.Answers = [RewardedVideoResult.Completed];
        shop.RequestSkinRV(shop.HandsSkinIndexByType(HandsType.FemaleBasic));
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.Equal(1, f.Analytics.Count("RV_SkinsUnlockClick"));
        Assert.Equal(1, f.Analytics.Count("RV_SkinsUnlockComplete"));
        shop.SwitchShop(false);
        Assert.Single(f.Analytics.Product, e => e.Name == "SkinChoose");

        var store = game.StoreScreen;
        store.SendEventMagicShopButtonClicked();
        store.SwitchStore(true);
        TestWorld.Run(w, TestWorld.Frame);
        ads.Answers = [RewardedVideoResult.Completed];
        store.RequestAd(SpellType.Ice);
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.Equal(6, Level("MagicShopClick"));
        Assert.Equal(6, Level("MagicShopOpen"));
        // The prefix catches the click and the completion of this video, whatever follows in their
        // names.
        Assert.Equal(2, f.Analytics.Product.Count(e => e.Name.StartsWith("RV_ShopMagicUnlock", StringComparison.Ordinal)));
        store.SwitchStore(false);

        ads.Answers = [RewardedVideoResult.Completed];
        game.FreeCoinsPlacement.ButtonView!.InvokeButtonPressed();
        TestWorld.Run(w, LobbyAds.Payout);
        // The space at the end is part of the name looked up.
        Assert.Equal(1, f.Analytics.Count("RV_CoinOfferClick "));
        Assert.Equal(1, f.Analytics.Count("RV_CoinOfferComplete"));
    }
}
