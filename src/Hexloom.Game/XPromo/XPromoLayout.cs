using Hexloom;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using Hexloom.Engine.Video;
using Hexloom.StateMachine;

/// <summary>
/// The cross-promotion part of the scene "Game": a "More games" title and two video slots under the coin
/// counter, over the sky so they cover nothing of the level, on a canvas that keeps taps from starting strokes;
/// and the offline dialog above everything. They show only in the lobby.
/// </summary>
public static class XPromoLayout
{
    public const int SlotCount = 2;
    public const float SlotWidth = 420f, VideoHeight = 236f, NameHeight = 58f, Top = 262f;

    public static XPromoManager Build(World world)
    {
        var canvas = Canvas.Create(world, "XPromoCanvas", sortOrder: 15, layer: Layers.UIRaycast);
        var presenter = canvas.Owner.AddComponent<XPromoLobbyPresenter>();
        var sprites = UiSprites.Default;

        var root = UiFactory.CreateRect(canvas, "XPromo");
        // Off until the lobby shows it: enabling the client runs its cycle.
        root.Owner.SetActive(false);
        root.Stretch();
        var manager = root.Owner.AddComponent<XPromoManager>();
        manager.cacheManager = world.CreateObject("CacheManager", root.Transform).AddComponent<CacheManager>();

        var title = UiFactory.CreateText(root, "Title", "More games", 46f, Color.White).At(0.5f, 1f, 0f, -Top, 900f, 64f);
        title.Bold = true;
        title.Outline = true;
        title.OutlineWidth = 4f;
        manager.title = title;

        for (int i = 0; i < SlotCount; i++)
        {
            float x = (i - (SlotCount - 1) * 0.5f) * (SlotWidth + 40f);
            float height = VideoHeight + NameHeight + 24f;
            var backdrop = UiFactory.CreateImage(root, "XPromoSlot" + (i + 1), sprites.Panel, new Color(0.1f, 0.11f, 0.16f, 0.92f), ImageType.Sliced)
                .At(0.5f, 1f, x, -(Top + 40f + height * 0.5f), SlotWidth + 24f, height);
            var slot = backdrop.Owner.AddComponent<XPromoADObject>();
            slot.adBackground = backdrop;

            var video = UiFactory.CreateRect(backdrop, "Video").At(0.5f, 1f, 0f, -(12f + VideoHeight * 0.5f), SlotWidth, VideoHeight);
            slot.rawImage = video.Owner.AddComponent<RawImage>();
            slot.videoPlayer = backdrop.Owner.AddComponent<VideoPlayer>();
            slot.videoPlayer.IsLooping = true;

            var name = UiFactory.CreateText(backdrop, "GameName", "", 40f, Color.White).At(0.5f, 0f, 0f, 12f + NameHeight * 0.5f, SlotWidth - 20f, NameHeight);
            name.Bold = true;
            name.BestFit = true;
            name.MinFontSize = 24f;
            slot.gameNameText = name;

            var button = UiFactory.CreateImage(backdrop, "AdButton", null, new Color(1f, 1f, 1f, 0f));
            button.RectTransform.Stretch();
            var b = button.Owner.AddComponent<Button>();
            b.OnClick.AddListener(slot.OpenGameLink);
            var badge = UiFactory.CreateImage(button, "Play", sprites.Play, new Color(1f, 1f, 1f, 0.85f)).At(1f, 1f, -44f, -44f, 56f, 56f);
            badge.RaycastTarget = false;
            slot.adButton = button.Owner;
        }

        manager.dialog = BuildDialog(world);
        presenter.manager = manager;
        return manager;
    }

    private static XPromoDialog BuildDialog(World world)
    {
        var canvas = Canvas.Create(world, "XPromoDialogCanvas", sortOrder: 40, layer: Layers.UIRaycast);
        var shade = UiFactory.CreateImage(canvas, "NoInternetDialog", null, new Color(0f, 0f, 0f, 0.55f));
        shade.RectTransform.Stretch();
        var dialog = shade.Owner.AddComponent<XPromoDialog>();
        var box = UiFactory.CreateImage(shade, "Box", UiSprites.Default.Panel, new Color(0.96f, 0.96f, 0.98f), ImageType.Sliced).At(0.5f, 0.5f, 0f, 0f, 860f, 560f);
        var icon = UiFactory.CreateImage(box, "AlertIcon", UiSprites.Default.Circle, new Color(0.95f, 0.7f, 0.15f)).At(0.5f, 1f, 0f, -90f, 110f, 110f);
        var mark = UiFactory.CreateText(icon, "Mark", "!", 80f, Color.White);
        mark.RectTransform.Stretch();
        mark.Bold = true;
        dialog.title = UiFactory.CreateText(box, "Title", "", 52f, new Color(0.1f, 0.1f, 0.12f)).At(0.5f, 1f, 0f, -200f, 780f, 70f);
        dialog.title.Bold = true;
        dialog.message = UiFactory.CreateText(box, "Message", "", 38f, new Color(0.25f, 0.25f, 0.3f)).At(0.5f, 1f, 0f, -310f, 760f, 130f);
        dialog.message.Wrap = true;
        dialog.okButton = UiFactory.CreateButton(box, "OkButton", UiSprites.Default.Panel, new Color(0.2f, 0.5f, 0.95f), "OK", 48f).At(0.5f, 0f, 0f, 80f, 320f, 110f);
        shade.Owner.SetActive(false);
        return dialog;
    }
}

/// <summary>
/// Shows the cross-promotion client while the lobby waits for its first tap, and hides it once the run starts:
/// each visit to the lobby enables the client again, so it picks the next creatives.
/// </summary>
public sealed class XPromoLobbyPresenter : Behaviour
{
    public XPromoManager? manager;
    [RuntimeOnly] private TutorialState? _lobby;
    [RuntimeOnly] private bool _tapped;

    protected override void Update()
    {
        // Developer keys: U makes the server due at the next lobby, Y puts it off for ten years.
        if (!DevOptions.Enabled || manager?.cacheManager is not { } cache) return;
        if (World.Input.WasKeyPressed(Key.U)) { cache.UpdateButton(); World.Log.Info("[XPromo]: the server is asked at the next lobby"); }
        if (World.Input.WasKeyPressed(Key.Y)) { cache.UpdateButtonToFuture(); World.Log.Info("[XPromo]: the server is not asked for ten years"); }
    }

    protected override void LateUpdate()
    {
        if (manager == null || manager.IsDestroyed) return;
        var game = GameStartup.Instance;
        // Without the game's flow (a bare scene) the client is switched by whoever built it.
        if (game == null || game.IsDestroyed) return;
        var state = game.StateHandler?.StateMachine.CurrentState;
        var lobby = state as TutorialState;
        if (!ReferenceEquals(lobby, _lobby))
        {
            if (_lobby != null) game.LevelDrawing.LeftButtonPressedFirst -= OnFirstTap;
            _lobby = lobby;
            _tapped = false;
            if (lobby != null) game.LevelDrawing.LeftButtonPressedFirst += OnFirstTap;
        }
        bool show = lobby != null && !_tapped;
        if (manager.Owner.ActiveSelf != show) manager.Owner.SetActive(show);
    }

    private void OnFirstTap() => _tapped = true;

    protected override void OnDestroy()
    {
        if (_lobby != null && GameStartup.Instance is { } game) game.LevelDrawing.LeftButtonPressedFirst -= OnFirstTap;
    }
}
