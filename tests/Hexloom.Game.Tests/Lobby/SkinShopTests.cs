/*
 * Covers the hand skin shop from its JSON list to the meshes on the hands. The shop tests store
 * coins, progress and any damaged values first, then boot the game, and compare the
 * CustomizationShop with SavedData and GameStorage after each action. A skin opens when its
 * collected points reach its cost; points come from a finished video, a random draw or coins. The
 * library tests build hands in a bare world, and the catalog tests feed SkinCatalog lists that it
 * must refuse.
 */
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Lobby;

public class SkinShopTests
{
    /// <summary>
    /// Writes progress and coins before BootGame, so the shop starts from them. By default two
    /// levels are completed and there are no coins, which makes level 3 the next one.
    /// </summary>
    private static (World w, GameStartup game, CustomizationShop shop) Boot(GameFixture f, int coins = 0, int completed = 2)
    {
        SavedData.SetMaxLevelComplete(completed);
        CoinsModel.SetAmount(coins);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        return (w, game, game.CustomizationShop);
    }

    [Fact]
    public void The_shipped_skins_are_read_in_shop_order_and_the_first_is_free()
    {
        using var f = new GameFixture();
        var (_, _, shop) = Boot(f);
        Assert.Equal(10, shop.HandsItemsCount());
        Assert.Equal(0, shop.HandsItemRVCost(0));
        Assert.True(shop.HandsItemOpened(0));
        Assert.Equal(HandsType.IronMan.ToString(), shop.HandsSkinName(5));
        // A type that is not in the list gives -1 rather than an exception, so callers must check
        // before using the result as an index.
        Assert.Equal(-1, shop.HandsSkinIndexByType(HandsType.None));
        Assert.Equal(4, shop.HandsSkinIndexByType(HandsType.CatPawRed));
        // Every skin has a look of its own (not the plain fallback) and a name a player can read.
        var names = Enumerable.Range(0, shop.HandsItemsCount()).Select(i => HandSkinLibrary.For(shop.Items[i].HandsType).DisplayName).ToList();
        // Two skins sharing a name would make the distinct count smaller than the full count.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain("Plain", names);
    }

    [Fact]
    public void A_point_that_reaches_the_cost_unlocks_selects_saves_and_scrolls_to_the_skin_for_good()
    {
        using var f = new GameFixture();
        var (_, _, shop) = Boot(f);
        shop.SwitchShop(true);
        int index = shop.HandsSkinIndexByType(HandsType.IronMan); // costs 3
        var view = shop.Items[index].View!;
        shop.GetRVPoint(index, true);
        shop.GetRVPoint(index, true);
        Assert.False(shop.HandsItemOpened(index));
        // Two points of three leave the skin locked, and the skin in use is still the free one at
        // index 0.
        Assert.Equal("2/3", view.CostText);
        Assert.Equal(0, shop.CurrentHandsIndex);

        shop.GetRVPoint(index, true);
        Assert.True(shop.HandsItemOpened(index));
        Assert.Equal(index, shop.CurrentHandsIndex);
        // The third point meets the cost of 3. The choice must change both in the shop and in the
        // saved data, or the next start would put the old skin back on.
        Assert.Equal(index, SavedData.CurrentHandsIndex);
        Assert.Equal(ItemViewState.Selected, view.ShownState);
        Assert.Equal(HandsType.IronMan, shop.Preview!.Shown);
        Assert.True(view.Stars!.IsPlaying);
        // Looks for the file on disk, since SavedData alone could hold the values just in memory.
        // Its content is not read.
        Assert.True(File.Exists(f.ProgressPath));
        // The cell is in the scroll view's middle, or as close as the content allows.
        var viewport = view.Owner.Transform.Parent!.Parent!.Owner.GetComponent<Engine.Ui.RectTransform>()!.CanvasRect;
        var cell = view.GetComponent<Engine.Ui.RectTransform>()!.CanvasRect;
        // Compares the left and right edges with a tolerance of 1 unit. The viewport is found two
        // parents above the cell, so a change to that nesting breaks the lookup.
        Assert.True(cell.X >= viewport.X - 1f && cell.Right <= viewport.Right + 1f);

        // More points never lock it again, and a press on its cell now selects it.
        shop.SelectHands(0);
        shop.GetRVPoint(index, false);
        Assert.True(shop.HandsItemOpened(index));
        shop.SelectHands(index);
        Assert.Equal(index, shop.CurrentHandsIndex);
    }

    [Fact]
    public void The_first_random_point_goes_to_skin_5_and_later_ones_only_to_locked_skins()
    {
        using var f = new GameFixture();
        var (_, _, shop) = Boot(f);
        Assert.False(shop.FirstRVSkinUnlocked);
        shop.GetRandomRVPoint();
        // The first draw has a fixed target, so it can be checked exactly; the later draws can
        // only be checked by what they must not hit.
        Assert.Equal(1, SavedData.GetCustomHandsRVWatchedValue(5));
        for (int i = 0; i < 20; i++) shop.GetRandomRVPoint(); // fewer than the 27 points all skins need
        Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(0)); // free from the start: never drawn
        // After 21 points, 6 of the 27 are left, so a few draws are enough if each lands on a
        // locked skin. The limit of 200 makes a draw that wastes points fail the test instead of
        // looping forever.
        for (int i = 0; i < 200 && !shop.AllSkinsUnlocked; i++) shop.GetRandomRVPoint();
        Assert.True(shop.AllSkinsUnlocked);
        Assert.Equal("All Skins Unlocked", shop.UnlockText);
        // With no locked skin left there is nothing to sell, so both ways to get a random point
        // are switched off.
        Assert.False(shop.CoinButton!.Interactable);
        Assert.False(shop.RandomVideoButton!.Interactable);
        // An offer's point with nothing left to unlock still lands on a skin.
        shop.GetRandomRVPoint();
    }

    [Fact]
    public void Coins_buy_a_random_point_at_a_rising_price_that_stops_at_the_last_price()
    {
        using var f = new GameFixture();
        // The twelve purchases cost 15,900 in total, so coins never run out, and twelve points are
        // too few to open all skins.
        var (_, game, shop) = Boot(f, coins: 100_000);
        var prices = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // The price is read before buying because the purchase itself moves it to the next
            // step.
            prices.Add(shop.CurrentPrice);
            int before = game.CoinsController!.CoinsAmount();
            shop.BuyRandomSkinPointWithMoney();
            Assert.Equal(before - prices[^1], game.CoinsController.CoinsAmount());
        }
        Assert.Equal([300, 450, 600, 800, 1000, 1250, 1500, 2000, 2000, 2000, 2000, 2000], prices);
        // The eight prices have indexes 0 to 7. Seven purchases reach step 7, and the other five
        // stay there instead of running past the list.
        Assert.Equal(7, GameStorage.Settings.GetInt(StoredSettingsKeys.HandSkinPriceLevel));
    }

    [Fact]
    public void Buying_with_too_few_coins_changes_nothing_but_the_price_view()
    {
        using var f = new GameFixture();
        // One coin short of the first price of 300, so an off-by-one in the comparison would show.
        var (_, game, shop) = Boot(f, coins: 299);
        shop.SwitchShop(true);
        Assert.True(shop.VideoOfferShown);
        Assert.False(shop.CoinOfferShown);
        shop.BuyRandomSkinPointWithMoney();
        Assert.Equal(299, game.CoinsController!.CoinsAmount());
        Assert.Equal(0, shop.PriceLevel);
        Assert.All(Enumerable.Range(0, SavedData.HandsCount), i => Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(i)));
        // The key must be absent, not merely 0: a refused purchase writes no price step at all.
        Assert.False(GameStorage.Settings.HasKey(StoredSettingsKeys.HandSkinPriceLevel));

        // Coins earned elsewhere show as the coin offer the next time the shop opens.
        shop.SwitchShop(false);
        // Brings the balance to exactly 300, which must be enough. The shop is closed first
        // because the offer is chosen when it opens.
        game.CoinsController.AddCoins(1);
        shop.SwitchShop(true);
        Assert.True(shop.CoinOfferShown);
        Assert.Equal("300", shop.PriceText);
    }

    /// <summary>
    /// The steps run from 0 to 7, so 99 drops to 7 and -4 rises to 0, while 3 is kept.
    /// </summary>
    [Theory]
    // stored price step, expected step
    [InlineData(3, 3)]
    [InlineData(99, 7)]
    [InlineData(-4, 0)]
    public void A_stored_price_step_outside_the_list_is_clamped_with_a_warning(int stored, int expected)
    {
        using var f = new GameFixture();
        GameStorage.Settings.SetInt(StoredSettingsKeys.HandSkinPriceLevel, stored);
        var (_, _, shop) = Boot(f);
        Assert.Equal(expected, shop.PriceLevel);
        // Works in both directions: the clamped rows must log the warning and the valid row must
        // not.
        Assert.Equal(stored != expected, f.Warnings.Any(m => m.Contains("price step", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_saved_skin_past_the_list_and_negative_points_are_reset_with_warnings()
    {
        using var f = new GameFixture();
        SavedData.CurrentHandsIndex = 42;
        var counts = new int[SavedData.HandsCount];
        counts[3] = -7;
        // The index 42 and the -7 points are stored before booting, because the shop repairs them
        // while it starts.
        SavedData.SetCustomHandsRVWatchedValues(counts);
        var (_, _, shop) = Boot(f);
        Assert.Equal(0, shop.CurrentHandsIndex);
        // The repaired index is written back to the save as well, not just used in the shop.
        Assert.Equal(0, SavedData.CurrentHandsIndex);
        Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(3));
        // One warning for the index and one for the points; a third would mean that a sound value
        // was touched.
        Assert.Equal(2, f.Warnings.Count(m => m.StartsWith("[CustomizationShop]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Opening_hides_the_lobby_controls_and_closing_brings_back_only_what_was_shown()
    {
        using var f = new GameFixture();
        var (_, game, shop) = Boot(f, completed: 1); // level 2: no free-coins button yet
        Assert.True(shop.ShopButtonShown);
        // The starting state matters here: this button is hidden before the shop opens.
        Assert.False(game.FreeCoinsPlacement.Shown);
        shop.SwitchShop(true);
        Assert.False(shop.ShopButtonShown);
        Assert.False(game.StoreScreen.StoreButtonShown);
        Assert.False(game.GameSettingsUI.SettingsButtonShown);
        Assert.False(((StatsShop)game.ManaShop).UpgradeViewShown);
        Assert.True(shop.Preview!.Owner.ActiveSelf);
        // The lobby music is silent while the shop is open and gets its volume back on closing.
        Assert.Equal(0f, AudioPlayer.Instance!.CurrentMusicVolume);
        shop.SwitchShop(false);
        Assert.True(shop.ShopButtonShown);
        Assert.True(game.StoreScreen.StoreButtonShown);
        Assert.True(game.GameSettingsUI.SettingsButtonShown);
        Assert.True(((StatsShop)game.ManaShop).UpgradeViewShown);
        // Closing must restore the remembered state. Simply showing all the controls would wrongly
        // reveal this one.
        Assert.False(game.FreeCoinsPlacement.Shown);
        Assert.False(shop.Preview.Owner.ActiveSelf);
        Assert.Equal(CustomizationShop.ClosedMusicVolume, AudioPlayer.Instance.CurrentMusicVolume);
    }

    [Fact]
    public void A_locked_cell_asks_for_its_skins_video_and_only_a_completed_video_gives_the_point()
    {
        using var f = new GameFixture();
        var (w, _, shop) = Boot(f);
        shop.SwitchShop(true);
        var ads = LobbyAds.Install(RewardedVideoResult.Failed);
        int index = shop.HandsSkinIndexByType(HandsType.FemaleBasic);
        shop.Items[index].View!.ItemButton!.Press();
        // The request name ends in the skin's type, so the video is tied to the pressed cell and
        // not to a random skin.
        Assert.Equal(["GetSkinSelectedShopFemaleBasic"], ads.Requests);
        Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(index));
        // Gives the failed request time to end before the same cell is pressed again.
        TestWorld.Run(w, 0.5f);

        ads.Answers = [RewardedVideoResult.Completed];
        shop.Items[index].View!.ItemButton!.Press();
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.Equal(1, SavedData.GetCustomHandsRVWatchedValue(index));
        Assert.Equal(index, shop.CurrentHandsIndex); // costs 1: unlocked and put on
    }
}

public class HandSkinLibraryTests
{
    /// <summary>
    /// The counts are per hand: the red cat paw has 5 + 5 + 1 + 1 = 12 shapes on each side, so 24
    /// for the pair. The basic skin adds none.
    /// </summary>
    [Theory]
    [InlineData(HandsType.MaleBasic, 0)]
    [InlineData(HandsType.CatPawRed, 5 + 5 + 1 + 1)] // claws, pads, palm pad, cuff
    [InlineData(HandsType.IronMan, 4 + 1 + 1)]       // studs, bracer, sleeve band
    [InlineData(HandsType.Infinity, 1)]              // the gem
    public void A_skin_puts_its_shapes_on_the_hand_bones_and_wears_its_material(HandsType type, int shapesPerHand)
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var (hands, right, left) = HandSkinLibrary.BuildPair(w, null, type);
        foreach (var hand in new[] { right, left })
        {
            var renderer = hand.GetComponent<Engine.Rendering.MeshRenderer>()!;
            Assert.Same(HandSkinLibrary.MaterialFor(type), renderer.Material);
            // The drawn mesh must be the very one the deformer bends, or the fingers would move
            // without the picture following.
            Assert.Same(hand.Deformer!.Mesh, hand.GetComponent<Engine.Rendering.MeshFilter>()!.Mesh);
            // Shapes are direct children of a bone and are told apart from child bones by their
            // name prefix, so renaming the decorations breaks this count.
            var shapes = hand.Bones.SelectMany(b => Enumerable.Range(0, b.ChildCount).Select(b.GetChild))
                .Where(c => c.Owner.Name.StartsWith(HandSkinLibrary.DecorationName, StringComparison.Ordinal)).ToList();
            Assert.Equal(shapesPerHand, shapes.Count);
            Assert.All(shapes, s => Assert.True(s.Owner.GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!.VertexCount > 0));
        }
        // The root holds the two hands and nothing else; decorations belong under the bones, where
        // they follow the pose.
        Assert.Equal(2, hands.Transform.ChildCount);
    }

    [Fact]
    public void Every_skin_of_the_enumeration_has_its_own_look_and_icon()
    {
        // Walks the whole enumeration, None included, so a new HandsType member needs its own
        // look, display name and icon before this passes.
        var looks = Enum.GetValues<HandsType>().Select(HandSkinLibrary.For).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.DisplayName).Distinct().Count());
        var icons = LobbyIcons.Default;
        Assert.Equal(looks.Count, Enum.GetValues<HandsType>().Select(t => icons.Skin(t)).Distinct().Count());
    }
}

public class SkinCatalogTests
{
    /// <summary>
    /// After the cut-off JSON, each row breaks one rule: no skins, no prices, a negative price, a
    /// start step past the prices, a type named Dragon, the type None, a negative cost. With a
    /// single price, 0 is the only valid start step.
    /// </summary>
    [Theory]
    [InlineData("[")]
    [InlineData("{\"startPriceLevel\":0,\"prices\":[1],\"skins\":[]}")]
    [InlineData("{\"startPriceLevel\":0,\"prices\":[],\"skins\":[{\"handsType\":\"Witch\",\"rvCost\":1}]}")]
    [InlineData("{\"startPriceLevel\":0,\"prices\":[-5],\"skins\":[{\"handsType\":\"Witch\",\"rvCost\":1}]}")]
    [InlineData("{\"startPriceLevel\":2,\"prices\":[5],\"skins\":[{\"handsType\":\"Witch\",\"rvCost\":1}]}")]
    [InlineData("{\"startPriceLevel\":0,\"prices\":[5],\"skins\":[{\"handsType\":\"Dragon\",\"rvCost\":1}]}")]
    [InlineData("{\"startPriceLevel\":0,\"prices\":[5],\"skins\":[{\"handsType\":\"None\",\"rvCost\":1}]}")]
    [InlineData("{\"startPriceLevel\":0,\"prices\":[5],\"skins\":[{\"handsType\":\"Witch\",\"rvCost\":-1}]}")]
    public void A_bad_skin_list_is_refused_with_a_reason(string json) =>
        Assert.Throws<InvalidDataException>(() => SkinCatalog.Parse(json));

    [Fact]
    public void More_skins_than_the_save_holds_are_refused_and_a_missing_list_offers_the_classic_skin()
    {
        // Points are saved per skin index up to HandsCount, so a list one longer would have a skin
        // with no place for its points.
        var skins = string.Join(",", Enumerable.Repeat("{\"handsType\":\"Witch\",\"rvCost\":1}", SavedData.HandsCount + 1));
        Assert.Throws<InvalidDataException>(() => SkinCatalog.Parse("{\"startPriceLevel\":0,\"prices\":[5],\"skins\":[" + skins + "]}"));

        using var f = new GameFixture();
        // The fixture's data folder has no skin list. Unlike Parse, Load does not throw here: it
        // logs an error naming the list and returns the shared Fallback.
        var catalog = SkinCatalog.Load(new Engine.Storage.ContentLoader(f.DataPath), f.Log);
        Assert.Same(SkinCatalog.Fallback, catalog);
        Assert.Contains(f.Sink.Messages(LogLevel.Error), m => m.Contains("Economy/Skins", StringComparison.Ordinal));
    }
}
