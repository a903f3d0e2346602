/*
 * Checks that coin rewards add up exactly, whether they are split, overlapped or cut short. The
 * tests boot the game, start a payout through FreeCoinsReward.Collect or the lobby button, and run
 * simulated time while the coins fly. Credits go into the static CoinsModel coin by coin, while
 * RewardCollected marks the end of a whole payout.
 */
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Lobby;

public class FreeCoinsTests
{
    [Theory]
    // amount, images
    [InlineData(500, 50)]
    [InlineData(300, 50)]
    [InlineData(517, 50)]
    [InlineData(7, 50)]
    public void The_payout_credits_coin_by_coin_and_adds_up_to_the_amount(int amount, int images)
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        var reward = FreeCoinsReward.Instance!;
        Assert.Equal(images, reward.CoinsUICount);
        var credits = new List<int>();
        int collected = 0;
        reward.CoinCredited += credits.Add;
        reward.RewardCollected += () => collected++;

        reward.Collect(amount);
        Assert.Equal(0, CoinsModel.CoinsAmount);
        // The first batch of ten leaves at once, the rest 0.15 s apart: nothing has arrived before the first flight ends.
        TestWorld.Run(w, 0.5f);
        Assert.Empty(credits);
        Assert.True(TestWorld.RunUntil(w, () => collected > 0, 5f));
        // An amount below the image count gives fewer credits: 7 over 50 images makes 7 credits of
        // 1.
        Assert.Equal(Math.Min(images, amount), credits.Count);
        // The remainder is spread one coin at a time: 517 over 50 gives 33 credits of 10 and 17 of
        // 11.
        Assert.All(credits, c => Assert.InRange(c, amount / images, amount / images + 1));
        Assert.Equal(amount, credits.Sum());
        Assert.Equal(amount, CoinsModel.CoinsAmount);
        Assert.Equal(1, collected);
        Assert.True(File.Exists(f.ProgressPath));
        TestWorld.Run(w, 1f);
        // Another second must bring neither a second event nor extra coins.
        Assert.Equal(1, collected);
        Assert.Equal(amount, CoinsModel.CoinsAmount);
    }

    [Fact]
    public void Two_payouts_at_once_each_pay_their_own_amount()
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        var reward = FreeCoinsReward.Instance!;
        int collected = 0;
        reward.RewardCollected += () => collected++;
        reward.Collect(500);
        // No coin has landed after 0.2 s, so the second payout starts with the first still in
        // flight.
        TestWorld.Run(w, 0.2f);
        reward.Collect(300);
        Assert.True(TestWorld.RunUntil(w, () => collected == 2, 6f));
        Assert.Equal(800, CoinsModel.CoinsAmount);
    }

    [Fact]
    public void Coins_still_flying_when_the_reward_is_switched_off_are_credited_at_once()
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        var reward = FreeCoinsReward.Instance!;
        reward.Collect(500);
        TestWorld.Run(w, 1.2f);
        reward.Owner.SetActive(false);
        // Read with no tick after the switch-off, so the outstanding coins must be credited within
        // SetActive itself.
        Assert.Equal(500, CoinsModel.CoinsAmount);
        Assert.False(reward.IsPaying);
    }

    [Fact]
    public void The_lobby_button_pays_500_for_a_completed_video_and_once_for_a_double_press()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(3);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        game.CustomizationShop.SwitchShop(false); // level 4 opens it by itself
        var button = game.FreeCoinsPlacement;
        Assert.True(button.Shown);
        // The failed video still counts as a request but pays nothing.
        var ads = LobbyAds.Install(RewardedVideoResult.Failed);

        button.ButtonView!.InvokeButtonPressed();
        Assert.Equal(["FreeCoinsLobby"], ads.Requests);
        TestWorld.Run(w, 3f);
        Assert.Equal(0, CoinsModel.CoinsAmount);

        ads.Answers = [RewardedVideoResult.Completed];
        button.ButtonView.InvokeButtonPressed();
        // Both presses come with no tick between; two requests in all, counting the failed one,
        // show that this press asked for no video.
        button.ButtonView.InvokeButtonPressed();
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.True(FreeCoinsReward.Instance!.IsPaying);
        Assert.True(TestWorld.RunUntil(w, () => !FreeCoinsReward.Instance!.IsPaying, 6f));
        Assert.Equal(500, CoinsModel.CoinsAmount);
        Assert.Equal(2, ads.Requests.Count);
    }
}
