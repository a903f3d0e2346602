using Hexloom.Engine;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// "lobby-shops": the real lobby at level 7 with coins to spend, a few skins earned and the first spell open, in
/// memory only. Frames 0-89 show the lobby (from frame 20 a free-coins payout flies to the counter, from 50 the
/// settings menu is open), 90-179 the hand-skin shop (at 130 the "Clockwork" skin gets its last
/// point: it unlocks with a burst of stars and goes on the preview), from 180 on the rune store.
/// </summary>
public static class LobbyShopsDemo
{
    public const string Name = "lobby-shops";
    public const int CoinsFrame = 20;
    public const int SettingsFrame = 50;
    public const int ShopFrame = 90;
    public const int UnlockFrame = 130;
    public const int StoreFrame = 180;

    public static void Build(World world)
    {
        SavedData.SetMaxLevelComplete(6);
        CoinsModel.SetAmount(1250);
        SavedData.Fireball = true;
        for (int i = 0; i < 2; i++) SavedData.AddCustomHandsRVWatched(1);
        SavedData.AddCustomHandsRVWatched(4);
        for (int i = 0; i < 3; i++) SavedData.AddCustomHandsRVWatched(4);
        SavedData.AddCustomHandsRVWatched(5);
        SavedData.CurrentHandsIndex = 4;
        Content.GameScenes.Register(world);
        world.Scenes.LoadSceneNow(Content.GameScenes.Game);
        world.CreateObject("LobbyShopsDemo").AddComponent<Director>();
    }

    private sealed class Director : Behaviour
    {
        private int _frame;

        protected override void Update()
        {
            _frame++;
            var game = GameStartup.Instance;
            if (game == null) return;
            if (_frame == CoinsFrame) FreeCoinsReward.Instance?.Collect(FreeCoinsReward.FreeCoinsAmount);
            if (_frame == SettingsFrame) game.GameSettingsUI.SwitchSettingsDropdown();
            if (_frame == ShopFrame) game.CustomizationShop.SwitchShop(true);
            if (_frame == UnlockFrame)
            {
                int clockwork = game.CustomizationShop.HandsSkinIndexByType(HandsType.IronMan);
                while (!game.CustomizationShop.HandsItemOpened(clockwork)) game.CustomizationShop.GetRVPoint(clockwork, true);
            }
            if (_frame == StoreFrame)
            {
                game.CustomizationShop.SwitchShop(false);
                game.StoreScreen.SwitchStore(true);
            }
        }
    }
}
