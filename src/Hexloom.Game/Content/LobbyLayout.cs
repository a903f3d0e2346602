/*
 * Assembles the lobby's canvases and components in code and wires them to each other through their
 * fields. Build is the entry point: it creates the canvases, calls one builder per area, then
 * connects the shops, buttons and settings. Builders publish much of their result on GameStartup,
 * and later steps read it back, so the order of calls in Build matters. Canvases stay inactive
 * while they are filled and are switched on together at the end, when the references between them
 * are set. The small helpers give buttons, labels and icons the same look and the same touch
 * behaviour.
 */
using System.Globalization;
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Storage;
using Hexloom.Engine.Ui;

namespace Hexloom.Content;

/// <summary>
/// The lobby of the scene "Game": the three upgrade panels, the shop and store buttons, the free-coins button, the
/// settings menu, the level progress, the spell tips, the hand-skin shop with its preview and the rune store.
/// </summary>
internal static class LobbyLayout
{
    private static readonly Color Ink = Color.FromHex("#1B1636");
    /// <summary>
    /// Partly see-through backing shared by the upgrade cards and the spell rows, so a change here
    /// shows in both places.
    /// </summary>
    private static readonly Color Card = new(0.12f, 0.1f, 0.24f, 0.88f);
    private static readonly Color Green = Color.FromHex("#3CB55A");
    private static readonly Color Orange = Color.FromHex("#F28C28");
    private static readonly Color Gold = Color.FromHex("#FFD54A");

    /// <param name="covered">A canvas below the shops that would show through the skin preview's clear window (the cross-promotion slots).</param>
    public static void Build(World world, GameStartup startup, ContentLoader? content, Canvas? covered = null)
    {
        // Both sprite sets are fetched once and passed to the builders that take them as
        // parameters; the static helpers read the same Default instances themselves.
        var sprites = UiSprites.Default;
        var icons = LobbyIcons.Default;

        // Stats are loaded before any lobby component is created, so the upgrade panels switched
        // on at the end of Build find them already filled.
        startup._stats.Load(content, world.Log);

        // The counter sits above the shops, so the balance is in view while buying and coins fly over everything.
        if (startup._coinsView?.Owner.Transform.Parent?.Owner.GetComponent<Canvas>() is { } coinsCanvas) coinsCanvas.SortOrder = 30;

        // Sort orders decide what covers what: info 7, lobby 8, settings 16, both shops 20, coin
        // counter 30. Keep new canvases consistent with this ladder, for example below 20 if a
        // shop has to cover them.
        var lobby = Canvas.Create(world, "LobbyCanvas", sortOrder: 8, layer: Layers.UIRaycast);
        var lobbySafe = BannerRoot(lobby);
        var info = Canvas.Create(world, "LobbyInfoCanvas", sortOrder: 7, layer: Layers.UI);
        var infoSafe = SafeRoot(info);
        // Built inactive: the components wake up once every field is set.
        lobby.Owner.SetActive(false);
        // Activation is undone only in the last lines of Build. A component added to an active
        // object could wake before the fields assigned after it are set.
        info.Owner.SetActive(false);

        // The reward object is created early because the free-coins button needs it, but its own
        // _uIScaler comes from that button further down. It stays inactive until both ends are
        // connected. Without a coin counter _endPos is null.
        var rewardObj = world.CreateObject("FreeCoinsReward");
        rewardObj.SetActive(false);
        var reward = rewardObj.AddComponent<FreeCoinsReward>();
        reward._endPos = startup._coinsView?.Target;

        // This has to run before the shops are wired, because it sets _levelProgressInfo, which
        // both shops receive. In the same way BuildUpgrades sets startup._manaShop, which the skin
        // shop receives as _manaUpgradeView.
        BuildLevelInfo(world, startup, infoSafe);
        var strip = BuildUpgrades(startup, lobbySafe, icons);
        // The drop-down opens over the cross-promotion slots.
        var settingsCanvas = Canvas.Create(world, "SettingsCanvas", sortOrder: 16, layer: Layers.UIRaycast);
        // Switched off for the same reason as the lobby canvas, and switched on again at the end.
        // The settings root inside has its own inactive flag, so activating this canvas does not
        // yet show the gear.
        settingsCanvas.Owner.SetActive(false);
        var settings = BuildSettings(startup, BannerRoot(settingsCanvas), sprites, icons);

        var skinButton = RoundButton(lobbySafe, "SkinShopButton", sprites.Hand, "SKINS", Color.FromHex("#6C5CE7")).At(0f, 0.5f, 115f, 140f, 180f, 180f);
        var runeButton = RoundButton(lobbySafe, "RuneStoreButton", icons.RuneBook, "SPELLS", Color.FromHex("#8E44AD")).At(0f, 0.5f, 115f, -90f, 180f, 180f);
        var freeButton = RoundButton(lobbySafe, "FreeCoinsButton", sprites.Coin, "+500", Orange).At(1f, 0.5f, -115f, 140f, 180f, 180f);
        // The video badge lies over the button's corner and is taken out of raycasts, so a tap on
        // it still reaches the button beneath.
        UiFactory.CreateImage(freeButton, "Video", sprites.Video, Color.White).At(1f, 1f, -28f, -28f, 70f, 52f).RaycastTarget = false;
        var freeCoins = freeButton.Owner.AddComponent<FreeCoinsPlacement>();
        // RoundButton has already added a ButtonView to this button. View finds that one and
        // returns it, so no second component is created.
        freeCoins._buttonView = View(freeButton);
        freeCoins._reward = reward;
        freeCoins._button = freeButton.Owner;
        reward._uIScaler = freeButton.Owner.AddComponent<ButtonPulse>();
        startup._freeCoinsPlacement = freeCoins;

        // The skin shop and the rune store share this one canvas. Each gets its own root and its
        // own panel that starts hidden, so activating the canvas at the end opens neither of them.
        var shopCanvas = Canvas.Create(world, "ShopCanvas", sortOrder: 20, layer: Layers.Shop);
        shopCanvas.Owner.SetActive(false);
        var shop = BuildSkinShop(world, startup, content, shopCanvas, sprites, icons);
        // These references point to things outside the shop's own hierarchy, so they can be filled
        // in only here, where the lobby buttons, the settings and the level info all exist. They
        // must be set before the shop canvas is activated.
        shop._shopButton = skinButton.Owner;
        shop._levelProgressUI = startup._levelInfoScreen._levelProgressInfo;
        shop._magicStoreButton = runeButton.Owner;
        shop._coinsRewardButtonMenu = freeButton.Owner;
        shop._manaUpgradeView = startup._manaShop;
        shop._gameSettingsUI = settings;
        shop._uIScaler = skinButton.Owner.AddComponent<ButtonPulse>();
        // With no covered canvas the field keeps its own default, in the shop and in the store
        // alike.
        if (covered != null) shop._coveredCanvases = [covered];
        // The event is sent before the shop is switched, so it is raised while the shop is still
        // in the state the player tapped from. The rune button follows the same order.
        skinButton.OnClick.AddListener(() => { shop.SendEventOpenShopButtonClicked(); shop.SwitchShop(true); });

        var store = BuildRuneStore(world, startup, shopCanvas, sprites, icons);
        store._storeButton = runeButton.Owner;
        store._levelProgressUI = startup._levelInfoScreen._levelProgressInfo;
        store._customizationShopButton = skinButton.Owner;
        store._gameSettingsUI = settings;
        if (covered != null) store._coveredCanvases = [covered];
        runeButton.OnClick.AddListener(() => { store.SendEventMagicShopButtonClicked(); store.SwitchStore(true); });

        // Hidden until the lobby shows them.
        skinButton.Owner.SetActive(false);
        // Switching these off before the canvases go live matters: in the opposite order their
        // components would wake and the buttons would count as active for a moment.
        runeButton.Owner.SetActive(false);
        freeButton.Owner.SetActive(false);
        strip.SetActive(false);
        // The reward goes first, then the canvases. By this point the cross references are
        // complete, so add any new wiring above these lines.
        rewardObj.SetActive(true);
        settingsCanvas.Owner.SetActive(true);
        lobby.Owner.SetActive(true);
        info.Owner.SetActive(true);
        shopCanvas.Owner.SetActive(true);
    }

    /// <summary>Inside the safe area and above (or below) the banner, so the banner never covers a button.</summary>
    private static RectTransform BannerRoot(Component parent)
    {
        // The returned rect fills its parent and AdsSizeAdapter then adjusts it. Content anchored
        // to this root moves with the adjustment, while content anchored directly to the canvas
        // would not.
        var root = UiFactory.CreateRect(parent, "FreeArea");
        root.Stretch();
        root.Owner.AddComponent<AdsSizeAdapter>();
        return root;
    }

    /// <summary>
    /// Counterpart of BannerRoot that uses SafeAreaFitter instead of AdsSizeAdapter. It serves the
    /// info canvas, for which no buttons are built here.
    /// </summary>
    private static RectTransform SafeRoot(Canvas canvas)
    {
        var root = UiFactory.CreateRect(canvas, "SafeArea");
        root.Stretch();
        root.Owner.AddComponent<SafeAreaFitter>();
        return root;
    }

    /// <summary>
    /// Gets or adds the ButtonView and points it at the button and at the Text found among its
    /// children. Call it after the label has been created, or the label is missed. The gear and the
    /// settings switches hold no Text, so there is no label to find on them.
    /// </summary>
    private static ButtonView View(Button button)
    {
        var view = button.Owner.GetComponent<ButtonView>() ?? button.Owner.AddComponent<ButtonView>();
        view._button = button;
        view._label = button.Owner.GetComponentInChildren<Text>();
        return view;
    }

    /// <summary>
    /// Builds the outlined bold text used across the lobby. BestFit may shrink it to half the
    /// requested size and no further, so a label asked for at 72 can go down to 36 when its
    /// rectangle is too small for the words.
    /// </summary>
    private static Text Label(Component parent, string name, string value, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(parent, name, value, size, color, align);
        t.Bold = true;
        t.Outline = true;
        t.OutlineColor = new Color(0.05f, 0.03f, 0.1f, 0.85f);
        t.BestFit = true;
        t.MinFontSize = size * 0.5f;
        return t;
    }

    /// <summary>
    /// Builds a decorative image that ignores touches, so the button or card under it receives
    /// them. Aspect is preserved, so the given rectangle is a box the sprite fits into rather than
    /// its exact shape. A null colour means white, because Color.White cannot be a compile-time
    /// default.
    /// </summary>
    private static Image Icon(Component parent, string name, Sprite sprite, Color? color = null)
    {
        var img = UiFactory.CreateImage(parent, name, sprite, color ?? Color.White);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A round lobby button: a coloured disc with an icon and a caption under it.</summary>
    private static Button RoundButton(Component parent, string name, Sprite icon, string caption, Color color)
    {
        var b = UiFactory.CreateButton(parent, name, UiSprites.Default.Circle, color);
        // Negative margins push the ring 6 units beyond the disc on each side: around a 180-unit
        // button it measures 192.
        UiFactory.CreateImage(b, "Rim", UiSprites.Default.Ring, new Color(1f, 1f, 1f, 0.35f)).RectTransform.Stretch(-6f, -6f, -6f, -6f);
        // Finds the rim as the last Image in the hierarchy, which holds only while the rim is the
        // newest child. Adding the icon before this line would make it hit the icon and leave the
        // rim catching touches.
        b.Owner.GetComponentsInChildren<Image>().Last().RaycastTarget = false;
        Icon(b, "Icon", icon).At(0.5f, 0.5f, 0f, 8f, 118f, 118f);
        Label(b, "Caption", caption, 40f, Color.White).At(0.5f, 0f, 0f, -6f, 200f, 56f);
        View(b);
        return b;
    }

    // ---- level info: progress bubbles, spell tips, coin backdrop ----

    private static void BuildLevelInfo(World world, GameStartup startup, RectTransform parent)
    {
        // The level info screen must already exist on startup. The restart button and the coin
        // counter are optional, and their parts are skipped when missing.
        var screen = startup._levelInfoScreen;
        screen._restartButtonObj = screen._restartButton?.Owner;
        if (screen._restartButton?.Button is { } restart)
        {
            // The restart button gets the circular-arrow icon beside its word.
            Icon(restart, "Icon", LobbyIcons.Default.Restart).At(0f, 0.5f, 42f, 0f, 56f, 56f);
            // The left margin of 70 is where the icon ends: it is 56 wide and centred at 42, so it
            // spans 14 to 70. Resize the icon and this margin together.
            if (screen._restartButton._label is { } label) label.RectTransform.Stretch(70f, 8f, 12f, 8f);
        }

        if (startup._coinsView is { } coins)
        {
            screen._coinsInfo = coins.Owner;
            var bg = UiFactory.CreateImage(coins, "CoinsBG", UiSprites.Default.Panel, new Color(0.05f, 0.04f, 0.12f, 0.55f), ImageType.Sliced).At(0f, 0.5f, 150f, 0f, 300f, 104f);
            bg.RaycastTarget = false;
            // Index 0 makes the backdrop the first child, so it is drawn behind the coin icon and
            // the digits that are already there.
            bg.Transform.SetSiblingIndex(0);
            screen._coinsInfoBG = bg.Owner;
            bg.Owner.SetActive(false);
        }

        var panel = UiFactory.CreateRect(parent, "LevelProgress").At(0.5f, 1f, 0f, -150f, 820f, 260f);
        var progress = panel.Owner.AddComponent<LevelProgressView>();
        progress._currentLevelText = Label(panel, "LevelText", "LEVEL 1", 72f, Color.White).At(0.5f, 1f, 0f, -70f, 560f, 92f);
        // The length of _levelStatusUIs and the number of connecting lines both follow from this
        // count. With 5 bubbles and a step of 140 the row takes 648 of the panel's 820 units.
        const int bubbles = 5;
        const float step = 140f;
        progress._levelStatusUIs = new LevelStatusUI[bubbles];
        for (int i = 0; i < bubbles; i++)
        {
            // Centres the row on the panel: for 5 bubbles the positions are -280, -140, 0, 140 and
            // 280.
            float x = (i - (bubbles - 1) * 0.5f) * step;
            if (i > 0)
            {
                // The line sits halfway between this bubble and the previous one, which is why the
                // first bubble has none. It is 60 wide while the gap between two 88-unit bubbles
                // is 52, so it reaches 4 units under each rim and leaves no visible break.
                var line = UiFactory.CreateImage(panel, "Line" + i, null, new Color(1f, 1f, 1f, 0.7f)).At(0.5f, 0f, x - step * 0.5f, 80f, step - 80f, 10f);
                line.RaycastTarget = false;
            }
            var bubble = UiFactory.CreateRect(panel, "Bubble" + (i + 1)).At(0.5f, 0f, x, 80f, 88f, 88f);
            var status = bubble.Owner.AddComponent<LevelStatusUI>();
            // Starts fully transparent, so the bubble is just a ring with a number until
            // LevelStatusUI changes the fill.
            status._fillCircle = Icon(bubble, "Fill", UiSprites.Default.Circle, new Color(1f, 1f, 1f, 0f));
            status._fillCircle.RectTransform.Stretch(6f, 6f, 6f, 6f);
            status._borderCircle = Icon(bubble, "Border", UiSprites.Default.Ring, Color.White);
            status._borderCircle.RectTransform.Stretch();
            status._levelNumber = Label(bubble, "Number", "1", 46f, Color.White);
            status._levelNumber.RectTransform.Stretch(8f, 8f, 8f, 8f);
            status._bossIcon = Icon(bubble, "Boss", LobbyIcons.Default.Skull);
            status._bossIcon.RectTransform.Stretch(14f, 14f, 14f, 14f);
            status._circleGreen = LobbyIcons.Default.CircleGreen;
            status._circlePurple = LobbyIcons.Default.CirclePurple;
            progress._levelStatusUIs[i] = status;
        }
        screen._levelProgressView = progress;
        screen._levelProgressInfo = panel.Owner;

        // The runes the player can draw, once spells are open.
        var tips = UiFactory.CreateRect(parent, "MagicTips").At(0f, 0f, 80f, 620f, 130f, 540f);
        var views = new List<MagicTipView>();
        // Counts only the tips that were placed. Spells without a rune icon are skipped and must
        // not leave a hole in the column, so the position cannot come from the spell's index.
        int slot = 0;
        foreach (var spell in startup._spellDatas)
        {
            if (spell.RuneIcon == null) continue;
            var disc = Icon(tips, "Tip" + spell.SpellType, UiSprites.Default.Circle, new Color(0.08f, 0.06f, 0.16f, 0.7f)).At(0.5f, 1f, 0f, -65f - slot * 135f, 118f, 118f);
            Icon(disc, "Rune", spell.RuneIcon, spell.SpellMaterialColor).RectTransform.Stretch(18f, 18f, 18f, 18f);
            disc.Owner.SetActive(false);
            // The disc and its container are both inactive at first, so a tip becomes visible only
            // when _canvasMagicTips and its own Icon are both switched on.
            views.Add(new MagicTipView { Icon = disc.Owner, SpellType = spell.SpellType });
            slot++;
        }
        screen._magicTipViews = [.. views];
        screen._canvasMagicTips = tips.Owner;
        tips.Owner.SetActive(false);
    }

    // ---- upgrades ----

    private static SceneObject BuildUpgrades(GameStartup startup, RectTransform parent, LobbyIcons icons)
    {
        // Three cards of 330 units centred 348 apart take 1026 of the strip's 1050 units, with 18
        // between neighbours.
        var strip = UiFactory.CreateRect(parent, "Upgrades").At(0.5f, 0f, 0f, 240f, 1050f, 380f);
        startup._manaShop = Panel(strip, "ManaShop", "MANA", icons.Mana, StatsUpgradeType.None, -348f);
        startup._damageShop = Panel(strip, "DamageShop", "DAMAGE", icons.Damage, StatsUpgradeType.Damage, 0f);
        startup._moneyShop = Panel(strip, "MoneyShop", "MONEY", icons.Money, StatsUpgradeType.Money, 348f);
        // All three panels point at the one shared strip, so a panel that hides its _shopPanelBG
        // hides the other two as well. The cast holds because Panel returns a StatsShop for each
        // of these fields.
        foreach (var shop in new[] { startup._manaShop, startup._damageShop, startup._moneyShop }) ((StatsShop)shop)._shopPanelBG = strip.Owner;
        return strip.Owner;
    }

    /// <summary>
    /// Builds one upgrade card and returns its StatsShop with the visual fields filled. The type
    /// tells the shop which stat it sells; the mana card is the one that passes None. The position
    /// x is measured from the middle of the strip.
    /// </summary>
    private static StatsShop Panel(RectTransform strip, string name, string title, Sprite emblem, StatsUpgradeType type, float x)
    {
        var sprites = UiSprites.Default;
        var card = UiFactory.CreateImage(strip, name, sprites.Panel, Card, ImageType.Sliced).At(0.5f, 0.5f, x, 0f, 330f, 370f);
        card.RaycastTarget = true;
        var shop = card.Owner.AddComponent<StatsShop>();
        shop._statsUpgradeType = type;
        Icon(card, "Glow", sprites.Circle, new Color(1f, 1f, 1f, 0.08f)).At(0.5f, 1f, 0f, -80f, 140f, 140f);
        Icon(card, "Emblem", emblem).At(0.5f, 1f, 0f, -80f, 112f, 112f);
        Label(card, "Title", title, 44f, Color.White).At(0.5f, 1f, 0f, -172f, 300f, 56f);
        shop._level = Label(card, "Level", "LVL 1", 36f, Gold);
        shop._level.At(0.5f, 1f, 0f, -222f, 300f, 46f);

        var button = UiFactory.CreateButton(card, "UpgradeButton", sprites.Panel, Color.White).At(0.5f, 0f, 0f, 72f, 290f, 112f);
        shop._upgradeButton = button;
        shop._button = button.GetComponent<RectTransform>();
        shop._buttonImage = button.GetComponent<Image>();
        shop._coinIcon = Icon(button, "Coin", sprites.Coin).At(0f, 0.5f, 56f, 0f, 72f, 72f);
        // Coin and video icons share one spot on the button and are both handed to the shop, which
        // needs both to tell the two kinds of payment apart. The wider one ends at 96, so the cost
        // text starts at 100.
        shop._watchAdIcon = Icon(button, "Video", sprites.Video).At(0f, 0.5f, 56f, 0f, 80f, 60f);
        shop._cost = Label(button, "Cost", "0", StatsShop.CostFontSize, Color.White);
        shop._cost.RectTransform.Stretch(100f, 8f, 16f, 8f);
        shop._upgradeFX = UiBurst.Create(card, "UpgradeFX", Gold, 190f);

        // Added after the upgrade button so that it lies on top of the whole card, button
        // included. It starts hidden.
        var block = UiFactory.CreateImage(card, "Blocker", sprites.Panel, new Color(0f, 0f, 0f, 0.35f), ImageType.Sliced);
        block.RectTransform.Stretch();
        Label(block, "Wait", "...", 60f, Color.White).RectTransform.Stretch();
        shop._bgBlockRaycast = block.Owner;
        block.Owner.SetActive(false);
        return shop;
    }

    // ---- settings ----

    private static GameSettingsUI BuildSettings(GameStartup startup, RectTransform parent, UiSprites sprites, LobbyIcons icons)
    {
        // This root carries the component, the gear and the drop-down. The drop-down hangs from
        // the root's bottom edge, so moving the root moves the whole menu.
        var root = UiFactory.CreateRect(parent, "GameSettingsUI").At(1f, 1f, -100f, -110f, 140f, 140f);
        var ui = root.Owner.AddComponent<GameSettingsUI>();

        var pan = UiFactory.CreateImage(root, "DropdownBG", sprites.Panel, new Color(0.08f, 0.06f, 0.16f, 0.85f), ImageType.Sliced).At(0.5f, 0f, 0f, -225f, 150f, 440f);
        pan.RaycastTarget = false;
        // The background is closed by disabling its Image, while the button group, which has the
        // same rectangle, is closed by deactivating its object. Both must change together when the
        // menu opens or closes.
        pan.Enabled = false;
        ui._dropdownMenuPan = pan;

        var buttons = UiFactory.CreateRect(root, "DropdownButtons").At(0.5f, 0f, 0f, -225f, 150f, 440f);
        ui._dropdownMenuButtons = buttons.Owner;
        (ButtonView view, SceneObject on, SceneObject off) Switch(string name, Sprite onIcon, Sprite offIcon, float y)
        {
            // On and off icons are stacked on the same centre and returned separately, so
            // GameSettingsUI can show the one that matches the setting. With a step of 140 the
            // third button ends at -418, inside the 440-unit drop-down; a fourth needs a taller
            // one.
            var b = UiFactory.CreateButton(buttons, name, sprites.Circle, Color.FromHex("#4B3F8F")).At(0.5f, 1f, 0f, y, 116f, 116f);
            var on = Icon(b, "On", onIcon).At(0.5f, 0.5f, 0f, 0f, 84f, 84f);
            var off = Icon(b, "Off", offIcon, new Color(1f, 1f, 1f, 0.6f)).At(0.5f, 0.5f, 0f, 0f, 84f, 84f);
            return (View(b), on.Owner, off.Owner);
        }
        (ui._soundButton, ui._audioOn, ui._audioOff) = Switch("SoundButton", icons.Speaker, icons.SpeakerOff, -80f);
        (ui._vibroButton, ui._vibroOn, ui._vibroOff) = Switch("VibroButton", icons.Vibration, icons.VibrationOff, -220f);
        (ui._shareButton, ui._shareOn, ui._shareOff) = Switch("ShareUsageDataButton", icons.UsageData, icons.UsageDataOff, -360f);
        buttons.Owner.SetActive(false);

        var gear = UiFactory.CreateButton(root, "SettingsButton", sprites.Circle, new Color(0.08f, 0.06f, 0.16f, 0.7f));
        gear.GetComponent<RectTransform>()!.Stretch();
        Icon(gear, "Gear", sprites.Gear).RectTransform.Stretch(22f, 22f, 22f, 22f);
        ui._settingsButtonView = View(gear);
        // The field receives the root, not the gear. Hiding it therefore removes the drop-down
        // along with the gear.
        ui._settingsButton = root.Owner;
        startup._gameSettingsUI = ui;
        root.Owner.SetActive(false);
        return ui;
    }

    // ---- the hand-skin shop ----

    private static CustomizationShop BuildSkinShop(World world, GameStartup startup, ContentLoader? content, Canvas canvas, UiSprites sprites, LobbyIcons icons)
    {
        var catalog = SkinCatalog.Load(content, world.Log);
        // BannerRoot gives its result a generic name. The rename tells this root apart from the
        // rune store's root on the same canvas.
        var root = BannerRoot(canvas);
        root.Owner.Name = "CustomizationShop";
        var shop = root.Owner.AddComponent<CustomizationShop>();
        startup._customizationShop = shop;

        var panel = UiFactory.CreateRect(root, "ShopPanel");
        panel.Stretch();
        panel.Owner.AddComponent<CanvasGroup>();
        shop._shopPanel = panel.Owner;
        // Fixed header and grid, the preview window takes what is left (less when a banner is up).
        var header = UiFactory.CreateImage(panel, "Header", null, new Color(0.07f, 0.05f, 0.15f, 1f));
        Band(header.RectTransform, top: true, HeaderHeight);
        Label(header, "Title", "HAND SKINS", 80f, Color.White).At(0.5f, 0f, 0f, 70f, 620f, 104f);
        var close = UiFactory.CreateButton(header, "CloseButton", sprites.Circle, Color.FromHex("#C0392B")).At(1f, 0f, -90f, 70f, 110f, 110f);
        Icon(close, "Cross", sprites.Cross).RectTransform.Stretch(26f, 26f, 26f, 26f);
        close.OnClick.AddListener(() => shop.SwitchShop(false));

        // The preview window: clear, so the 3D hands behind it show, and still catching touches.
        var window = UiFactory.CreateImage(panel, "PreviewWindow", null, new Color(0f, 0f, 0f, 0f));
        // The margins are left, bottom, right, top, so the window gets the height that the two
        // bands leave over. In an area 1920 units high that is 1920 - 1300 = 620.
        window.RectTransform.Stretch(0f, BottomHeight, 0f, HeaderHeight);
        var frame = UiFactory.CreateImage(window, "Frame", sprites.PanelOutline, Gold, ImageType.Sliced);
        frame.RectTransform.Stretch(24f, 10f, 24f, 10f);
        frame.RaycastTarget = false;
        shop._selectedNameText = Label(window, "SkinName", "CLASSIC", 60f, Gold);
        shop._selectedNameText.At(0.5f, 0f, 0f, 58f, 700f, 76f);

        var bottom = UiFactory.CreateImage(panel, "Bottom", null, new Color(0.07f, 0.05f, 0.15f, 1f));
        Band(bottom.RectTransform, top: false, BottomHeight);

        // The grid: two rows scrolling sideways.
        var viewport = UiFactory.CreateImage(bottom, "ItemsScroll", sprites.Panel, new Color(0f, 0f, 0f, 0.25f), ImageType.Sliced);
        // The bottom margin of 270 keeps the grid above the offer buttons, which end at 225. The
        // remaining height is 1000 - 270 - 24 = 706, exactly two cells and three gaps, so the rows
        // fit without vertical scrolling.
        viewport.RectTransform.Stretch(24f, 270f, 24f, 24f);
        viewport.Owner.AddComponent<Mask>();
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        const float cell = 320f, gap = 22f;
        // Rounds up so that an odd last skin still gets a column: 9 skins make 5 columns, and the
        // content is then 22 + 5 * 342 = 1732 wide.
        int columns = (catalog.Skins.Count + 1) / 2;
        var items = UiFactory.CreateRect(viewport, "Content");
        // Anchor and pivot are at the left middle, so the content starts at its first column and
        // grows to the right as skins are added.
        items.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(gap + columns * (cell + gap), 2f * cell + 3f * gap), new Vector2(0f, 0.5f));
        scroll.Content = items;
        shop._itemsScroll = items;
        shop._fxCellsScrollPanel = items;
        shop._scrollView = scroll;

        // Default and selected cells use the same sprite, so selection has to show through
        // colours, the frame and the check mark. One colour object is shared by all cells, so
        // changing it affects the whole grid.
        var colors = new UIColorData { DefaultBGCell = sprites.Panel, SelectedBGCell = sprites.Panel };
        var stock = new CustomizationItem[catalog.Skins.Count];
        for (int i = 0; i < stock.Length; i++)
        {
            var skin = catalog.Skins[i];
            var look = HandSkinLibrary.For(skin.HandsType);
            // Fills column by column: skin 0 is top left, skin 1 below it, skin 2 at the top of
            // the second column. The first two columns are centred at x 182 and 524, and the rows
            // at y 171 and -171.
            int col = i / 2, row = i % 2;
            float x = gap + col * (cell + gap) + cell * 0.5f;
            float y = (row == 0 ? 1f : -1f) * (cell + gap) * 0.5f;
            var bg = UiFactory.CreateImage(items, "Cell" + i, sprites.Panel, colors.DefaultBGCellColor, ImageType.Sliced);
            bg.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, y), new Vector2(cell, cell));
            // The button sits on the cell background itself, which makes the whole cell the tap
            // area. The same button goes to the view and to the stock entry below.
            var button = bg.Owner.AddComponent<Button>();
            var view = bg.Owner.AddComponent<CustomizationItemUIView>();
            view._handsType = skin.HandsType;
            view._index = i;
            view._cellBg = bg;
            view._uiColorData = colors;
            view._itemButton = button;
            view._frame = UiFactory.CreateImage(bg, "Frame", sprites.PanelOutline, colors.DefaultFrameCellColor, ImageType.Sliced);
            view._frame.RectTransform.Stretch();
            view._frame.RaycastTarget = false;
            var icon = Icon(bg, "Icon", icons.Skin(skin.HandsType)).At(0.5f, 0.5f, 0f, 26f, 210f, 210f);
            view._contentIcon = icon.Owner;
            view._closedIcon = Icon(bg, "Lock", sprites.Lock).At(0.5f, 0.5f, 0f, 26f, 110f, 110f).Owner;
            view._closedIcon.SetActive(false);
            // The points strip and the name label take the same place at the bottom of the cell,
            // so they would overlap if both were shown at once.
            var costInfo = UiFactory.CreateImage(bg, "CostInfo", sprites.Panel, new Color(0f, 0f, 0f, 0.45f), ImageType.Sliced).At(0.5f, 0f, 0f, 46f, 220f, 70f);
            costInfo.RaycastTarget = false;
            Icon(costInfo, "Video", sprites.Video).At(0f, 0.5f, 46f, 0f, 56f, 42f);
            view._costRVDisplay = Label(costInfo, "Points", "0/0", 40f, Color.White);
            view._costRVDisplay.RectTransform.Stretch(80f, 4f, 12f, 4f);
            view._costInfo = costInfo.Owner;
            view._nameLabel = Label(bg, "Name", look.DisplayName.ToUpperInvariant(), 34f, Color.White).At(0.5f, 0f, 0f, 42f, 290f, 50f).Owner;
            view._selectedMark = Icon(bg, "Selected", sprites.Circle, Green).At(1f, 1f, -36f, -36f, 64f, 64f).Owner;
            Icon(view._selectedMark.GetComponent<RectTransform>()!, "Check", sprites.Check).RectTransform.Stretch(12f, 12f, 12f, 12f);
            view._selectedMark.SetActive(false);
            view._stars = UiBurst.Create(bg, "Stars", Gold, 150f);
            // Stock order equals catalog order, and the view's _index is the position in this
            // array. Sorting or filtering one without the other would break that link.
            stock[i] = new CustomizationItem { HandsType = skin.HandsType, RVCost = skin.RvCost, _customizationUI = view, _itemButton = button, _itemIcon = icons.Skin(skin.HandsType) };
        }
        shop._customHands = stock;
        // The spread builds a separate price list, so the catalog's own collection is not shared
        // with the shop. The two text fields are filled further down, once their labels exist.
        shop._skinMoneyPrice = new SkinMoneyPrice { Prices = [.. catalog.Prices], PriceLevel = catalog.StartPriceLevel };

        // Random skin: for coins when the balance allows, for a video when it does not.
        var coinsOffer = UiFactory.CreateButton(bottom, "RandomSkinForCoins", sprites.Panel, Green).At(0.5f, 0f, -262f, 135f, 500f, 180f);
        Label(coinsOffer, "Caption", "RANDOM SKIN", 40f, Color.White).At(0.5f, 1f, 0f, -42f, 460f, 56f);
        Icon(coinsOffer, "Coin", sprites.Coin).At(0.5f, 0f, -70f, 52f, 64f, 64f);
        var price = Label(coinsOffer, "Price", "0", 52f, Color.White, TextAnchor.MiddleLeft);
        price.At(0.5f, 0f, 60f, 52f, 180f, 70f);
        shop._unlockSkinWithMoneyButton = coinsOffer;
        shop._unlockRandomSkinForCoinsButton = coinsOffer.Owner;

        // Occupies the same rectangle as the coin offer and the text about all skins being
        // unlocked. The three are alternatives, so only one should be visible at a time.
        var rvOffer = UiFactory.CreateButton(bottom, "RandomSkinForVideo", sprites.Panel, Orange).At(0.5f, 0f, -262f, 135f, 500f, 180f);
        Label(rvOffer, "Caption", "RANDOM SKIN", 40f, Color.White).At(0.5f, 1f, 0f, -42f, 460f, 56f);
        Icon(rvOffer, "Video", sprites.Video).At(0.5f, 0f, -70f, 52f, 84f, 62f);
        Label(rvOffer, "Free", "FREE", 52f, Color.White, TextAnchor.MiddleLeft).At(0.5f, 0f, 60f, 52f, 180f, 70f);
        rvOffer.OnClick.AddListener(shop.RequestRandomPointRV);
        shop._unlockRandomSkinForRVButton = rvOffer.Owner;
        shop._randomRVButton = rvOffer;

        var unlocked = Label(bottom, "AllUnlocked", "", 44f, Gold).At(0.5f, 0f, -262f, 135f, 500f, 180f);
        unlocked.Owner.SetActive(false);
        shop._skinMoneyPrice._priceText = price;
        shop._skinMoneyPrice._unlockText = unlocked;

        var free = UiFactory.CreateButton(bottom, "FreeCoinsShop", sprites.Panel, Color.FromHex("#6C5CE7")).At(0.5f, 0f, 262f, 135f, 500f, 180f);
        Label(free, "Caption", "FREE COINS", 40f, Color.White).At(0.5f, 1f, 0f, -42f, 460f, 56f);
        Icon(free, "Video", sprites.Video).At(0.5f, 0f, -110f, 52f, 84f, 62f);
        Icon(free, "Coin", sprites.Coin).At(0.5f, 0f, -30f, 52f, 64f, 64f);
        // The amount comes from the shop's constant, so the caption follows it when it changes.
        // The invariant culture keeps the digits the same in any device language.
        Label(free, "Amount", "+" + CustomizationShop.FreeCoins.ToString(CultureInfo.InvariantCulture), 52f, Gold, TextAnchor.MiddleLeft).At(0.5f, 0f, 100f, 52f, 180f, 70f);
        free.OnClick.AddListener(shop.RequestFreeCoinsRV);

        // A child of the root rather than of the panel, and created after it: it covers the whole
        // shop and can be switched independently of the panel.
        var block = UiFactory.CreateImage(root, "Blocker", null, new Color(0f, 0f, 0f, 0.25f));
        block.RectTransform.Stretch();
        shop._blocker = block.Owner;
        block.Owner.SetActive(false);

        // The preview lives in the world, not on the canvas, and gets the window's rectangle to
        // know where on screen it belongs. It starts inactive, like the shop panel.
        var preview = world.CreateObject("HandsPreview").AddComponent<HandsPreview>();
        preview._window = window.RectTransform;
        preview.Owner.SetActive(false);
        shop._handsSwitcherShop = preview;

        panel.Owner.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Shared by the two bands and the preview window's margins, so the three cannot drift apart.
    /// Changing BottomHeight also changes the room for the grid, which now fits exactly.
    /// </summary>
    private const float HeaderHeight = 300f, BottomHeight = 1000f;

    /// <summary>A full-width band of fixed height along the top or the bottom of its parent.</summary>
    private static void Band(RectTransform rect, bool top, float height)
    {
        // One value drives both anchors and the pivot, so the band grows inward from its edge. For
        // the header it is 1, which puts the 300 units below the parent's top. Anchors from 0 to 1
        // with a zero width delta give the full width.
        float y = top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, y);
        rect.AnchorMax = new Vector2(1f, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, height);
    }

    // ---- the rune store ----

    private static StoreScreen BuildRuneStore(World world, GameStartup startup, Canvas canvas, UiSprites sprites, LobbyIcons icons)
    {
        var root = BannerRoot(canvas);
        root.Owner.Name = "StoreScreen";
        var store = root.Owner.AddComponent<StoreScreen>();
        startup._storeScreen = store;

        // Opaque and stretched over the whole root, unlike the skin shop, which leaves a clear
        // window for its preview.
        var panel = UiFactory.CreateImage(root, "StorePanel", null, new Color(0.07f, 0.05f, 0.15f, 1f));
        panel.RectTransform.Stretch();
        panel.Owner.AddComponent<CanvasGroup>();
        store._storePanel = panel.Owner;
        Label(panel, "Title", "SPELL BOOK", 84f, Color.White).At(0.5f, 1f, 0f, -250f, 700f, 110f);
        Label(panel, "Subtitle", "Draw a spell's rune to cast it", 40f, new Color(1f, 1f, 1f, 0.75f)).At(0.5f, 1f, 0f, -330f, 900f, 60f);
        var close = UiFactory.CreateButton(panel, "CloseButton", sprites.Circle, Color.FromHex("#C0392B")).At(1f, 1f, -90f, -250f, 110f, 110f);
        Icon(close, "Cross", sprites.Cross).RectTransform.Stretch(26f, 26f, 26f, 26f);
        close.OnClick.AddListener(() => store.SwitchStore(false));

        // Spells for which StoreScreen has no name are left out. With none left the loop does not
        // run and the store gets an empty view list.
        var spells = startup._spellDatas.Where(s => StoreScreen.SpellNameByType(s.SpellType).Length > 0).ToArray();
        var views = new List<RuneStoreView>();
        const float rowHeight = 250f, arrowHeight = 80f;
        // Holds the top edge of the next element, measured downward from the panel's top. The
        // first row is centred at -545 and ends at -670, the arrow is centred at -710, and the
        // second row is centred at -875. Each further spell takes 330 units.
        float y = -420f;
        for (int i = 0; i < spells.Length; i++)
        {
            if (i > 0)
            {
                var arrowRect = UiFactory.CreateRect(panel, "Path" + i).At(0.5f, 1f, -330f, y - arrowHeight * 0.5f, 70f, 70f);
                var arrow = arrowRect.Owner.AddComponent<RuneStoreView>();
                // Arrows go into the same list as the spell rows, in display order, and None marks
                // them as belonging to no spell. For 3 spells the list is row, arrow, row, arrow,
                // row.
                arrow._spellType = SpellType.None;
                var arrowIcon = Icon(arrowRect, "Arrow", sprites.ArrowUp, new Color(1f, 1f, 1f, 0.6f));
                arrowIcon.RectTransform.Stretch();
                // The sprite points up; half a turn makes it lead down to the next spell.
                arrowIcon.RectTransform.LocalRotation = 180f;
                arrow._icon = arrowIcon.Owner;
                views.Add(arrow);
                y -= arrowHeight;
            }
            views.Add(SpellRow(panel, spells[i], y - rowHeight * 0.5f, sprites, rowHeight));
            y -= rowHeight;
        }
        store._runeStoreViews = [.. views];

        var block = UiFactory.CreateImage(root, "Blocker", null, new Color(0f, 0f, 0f, 0.25f));
        block.RectTransform.Stretch();
        store._blocker = block.Owner;
        block.Owner.SetActive(false);
        panel.Owner.SetActive(false);
        return store;
    }

    /// <summary>
    /// Builds one spell's row, with y as the row's centre below the panel's top. The card is 20
    /// units lower than the row height passed in, which leaves 10 units free above and below it.
    /// </summary>
    private static RuneStoreView SpellRow(Component panel, SpellData spell, float y, UiSprites sprites, float height)
    {
        var card = UiFactory.CreateImage(panel, "Rune" + spell.SpellType, sprites.Panel, Card, ImageType.Sliced).At(0.5f, 1f, 0f, y, 960f, height - 20f);
        var view = card.Owner.AddComponent<RuneStoreView>();
        view._spellType = spell.SpellType;
        var slot = Icon(card, "Slot", sprites.Circle, new Color(0f, 0f, 0f, 0.35f)).At(0f, 0.5f, 130f, 0f, 180f, 180f);
        // A spell without an icon falls back to the plain circle, so _icon refers to a real object
        // in either case.
        view._icon = Icon(slot, "Icon", spell.SpellIcon ?? sprites.Circle).At(0.5f, 0.5f, 0f, 0f, 170f, 170f).Owner;
        view._locked = Icon(slot, "Locked", sprites.Lock).At(0.5f, 0.5f, 0f, 0f, 110f, 110f).Owner;
        Label(card, "Name", spell.Name.ToUpperInvariant(), 54f, Color.White, TextAnchor.MiddleLeft).At(0f, 0.5f, 420f, 30f, 300f, 70f);
        // A spell without a rune gets neither the hint nor the symbol, matching the tips column,
        // which skips it too.
        if (spell.RuneIcon != null)
        {
            var hint = UiFactory.CreateText(card, "Hint", "RUNE", 32f, new Color(1f, 1f, 1f, 0.65f), TextAnchor.MiddleLeft).At(0f, 0.5f, 320f, -42f, 100f, 46f);
            hint.Bold = true;
            Icon(card, "Rune", spell.RuneIcon, spell.SpellMaterialColor).At(0f, 0.5f, 410f, -42f, 62f, 62f);
        }

        var opened = UiFactory.CreateRect(card, "Opened").At(1f, 0.5f, -150f, 0f, 240f, 110f);
        Icon(opened, "Check", sprites.Check, Green).At(0f, 0.5f, 40f, 0f, 70f, 70f);
        Label(opened, "Text", "OPEN", 46f, Green, TextAnchor.MiddleLeft).At(0f, 0.5f, 150f, 0f, 150f, 70f);
        view._arrowOpened = opened.Owner;

        // The unlock and opened groups overlap at the card's right side, both ending 30 units from
        // its edge. They are the two states of one row, passed to the view as _arrowClosed and
        // _arrowOpened.
        var unlock = UiFactory.CreateRect(card, "Unlock").At(1f, 0.5f, -170f, 0f, 280f, 130f);
        var button = UiFactory.CreateButton(unlock, "UnlockButton", sprites.Panel, Orange);
        button.GetComponent<RectTransform>()!.Stretch();
        Icon(button, "Video", sprites.Video).At(0f, 0.5f, 56f, 0f, 74f, 56f);
        var text = Label(button, "Text", "UNLOCK", 40f, Color.White);
        text.RectTransform.Stretch(96f, 8f, 12f, 8f);
        // Called after the text is created, so that the ButtonView picks it up as its label.
        view._buttonView = View(button);
        view._textAd = text.Owner;
        view._arrowClosed = unlock.Owner;
        return view;
    }
}
