/*
 * Builds a demo scene of UI widgets under one canvas, then animates two of them. Build lays the
 * widgets out from top to bottom at fixed coordinates, making them through UiFactory and its own
 * Label helper, with pictures from the shared UiSprites.Default. Objects take their parent's layer
 * when they are created, so whether a layer is set before or after adding children decides what
 * the children get. At the end a GalleryMotion component receives the radial fill and the fading
 * group, and its Update rewrites their values from then on.
 */
using System.Numerics;

namespace Hexloom.Engine.Ui;

/// <summary>A scene that shows every widget of the toolkit, for looking at the drawing backend's output.</summary>
public static class UiGallery
{
    /// <summary>Builds the gallery into <paramref name="world"/> and returns its canvas.</summary>
    public static Canvas Build(World world)
    {
        var sprites = UiSprites.Default;
        var canvas = Canvas.Create(world, "UiGallery");
        var ink = Color.FromHex("#F4F1FF");
        var panel = Color.FromHex("#3B3361");
        var accent = Color.FromHex("#7B5CFF");
        var green = Color.FromHex("#3FCB6B");

        // No sprite is needed for a flat colour, since an image without one draws a plain
        // rectangle. It is stretched over the canvas and taken out of raycasts so that it does not
        // compete with the buttons for input.
        var bg = UiFactory.CreateImage(canvas, "Background", null, Color.FromHex("#1B1730"));
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;

        Label(canvas, "Title", "UI gallery", 0, 20, 1080, 90, 72, ink, TextAnchor.MiddleCenter).Outline = true;

        // Panels: sliced, outline, plain rounded rectangle, rotated and mirrored sprites.
        UiFactory.CreateImage(canvas, "PanelSliced", sprites.Panel, panel, ImageType.Sliced).RectTransform.PlaceFromTopLeft(30, 130, 300, 170);
        UiFactory.CreateImage(canvas, "PanelOutline", sprites.PanelOutline, accent, ImageType.Sliced).RectTransform.PlaceFromTopLeft(350, 130, 300, 170);
        var plain = UiFactory.CreateImage(canvas, "PanelPlain", null, Color.FromHex("#5A4E8C"));
        plain.CornerRadius = 24f;
        plain.RectTransform.PlaceFromTopLeft(670, 130, 180, 170);
        var rotated = UiFactory.CreateImage(canvas, "ArrowRotated", sprites.ArrowRight, Color.Yellow);
        rotated.RectTransform.PlaceFromTopLeft(880, 135, 80, 80);
        rotated.RectTransform.LocalRotation = 45f;
        var mirrored = UiFactory.CreateImage(canvas, "HandMirrored", sprites.Hand, Color.White);
        mirrored.RectTransform.PlaceFromTopLeft(880, 220, 80, 80);
        // A scale of -1 on X flips the hand left to right and leaves its height alone.
        mirrored.RectTransform.LocalScale = new Vector2(-1f, 1f);
        var star = UiFactory.CreateImage(canvas, "StarPreserveAspect", sprites.Star, Color.Yellow);
        // The rectangle is 90 wide and 150 high while the star is painted in a square cell, so the
        // effect of keeping the aspect shows.
        star.PreserveAspect = true;
        star.RectTransform.PlaceFromTopLeft(970, 140, 90, 150);

        // Buttons on the layers the game's input asks about, one tinted, one disabled, one with an icon.
        var play = UiFactory.CreateButton(canvas, "PlayButton", sprites.Panel, green, "PLAY");
        // This changes the button object alone. Its label was already created inside CreateButton
        // and keeps the layer copied from the canvas.
        play.Owner.Layer = Layers.UIRaycast;
        play.RectTransform().PlaceFromTopLeft(30, 330, 300, 150);
        var shop = UiFactory.CreateButton(canvas, "ShopButton", sprites.Panel, accent, "SHOP");
        // The recursive call also reaches the label that CreateButton has already made, unlike the
        // plain assignment on the play button.
        shop.Owner.SetLayerRecursively(Layers.Shop);
        shop.Transition = ButtonTransition.ColorTint;
        shop.RectTransform().PlaceFromTopLeft(350, 330, 300, 150);
        var disabled = UiFactory.CreateButton(canvas, "DisabledButton", sprites.Panel, Color.Gray, "LOCKED", 48f);
        disabled.Interactable = false;
        disabled.RectTransform().PlaceFromTopLeft(670, 330, 190, 150);
        // With no label argument CreateButton adds no text, which leaves room for the icon and
        // caption below. Both are created after the layer is set, so they take UIRaycast from the
        // button.
        var video = UiFactory.CreateButton(canvas, "VideoButton", sprites.Panel, Color.FromHex("#FF8A3D"));
        video.Owner.Layer = Layers.UIRaycast;
        video.RectTransform().PlaceFromTopLeft(880, 330, 170, 150);
        UiFactory.CreateImage(video, "Icon", sprites.Video, Color.White).RectTransform.PlaceFromTopLeft(45, 18, 80, 60);
        Label(video, "Free", "FREE", 0, 82, 170, 56, 44, Color.White, TextAnchor.MiddleCenter).Bold = true;
        int clicks = 0;
        var counter = Label(canvas, "Clicks", "clicks: 0", 30, 485, 400, 40, 34, ink, TextAnchor.MiddleLeft);
        // The lambda captures the local count, which therefore outlives Build. The increment comes
        // before formatting, so the first click shows "clicks: 1".
        play.OnClick.AddListener(() => counter.Value = $"clicks: {++clicks}");

        // Texts in all nine alignments, then wrapping, best fit and a clipped overflow.
        var anchors = Enum.GetValues<TextAnchor>();
        for (int i = 0; i < anchors.Length; i++)
        {
            // Three columns, with integer division choosing the row: i = 5 gives x = 30 + 2 * 340
            // = 710 and y = 540 + 1 * 115 = 655.
            float x = 30 + (i % 3) * 340, y = 540 + (i / 3) * 115;
            var box = UiFactory.CreateImage(canvas, $"AlignBox{i}", sprites.PanelOutline, accent.WithAlpha(0.6f), ImageType.Sliced);
            box.PixelsPerUnitMultiplier = 2.5f;
            box.RectTransform.PlaceFromTopLeft(x, y, 320, 105);
            // The text box is inset by 12 at the sides and 8 above and below (320 - 24 = 296, 105
            // - 16 = 89), which keeps edge-aligned text off the outline.
            Label(canvas, $"Align{anchors[i]}", anchors[i].ToString(), x + 12, y + 8, 296, 89, 34, ink, anchors[i]);
        }
        var wrap = Label(canvas, "Wrapped", "A long sentence wraps at spaces to fit inside its box, and a verylongwordthatcannotfit is cut.", 30, 895, 500, 190, 36, ink, TextAnchor.UpperLeft);
        wrap.Shadow = true;
        var fit = Label(canvas, "BestFit", "Best fit shrinks this text until it fits", 550, 895, 500, 80, 64, Color.Yellow, TextAnchor.MiddleCenter);
        fit.BestFit = true; fit.MinFontSize = 20f;
        var clipped = Label(canvas, "Clipped", "No wrapping: this line runs past its box and is clipped", 550, 990, 500, 60, 40, ink, TextAnchor.MiddleLeft);
        clipped.Wrap = false;

        // Fills: radial around a ring, horizontal and vertical bars.
        var ringBg = UiFactory.CreateImage(canvas, "RadialBack", sprites.Ring, Color.White.WithAlpha(0.2f));
        ringBg.RectTransform.PlaceFromTopLeft(30, 1110, 220, 220);
        var radial = UiFactory.CreateImage(canvas, "RadialFill", sprites.Ring, Color.FromHex("#FFD04A"), ImageType.Filled);
        // The amount of 0.7 is a starting value; GalleryMotion overwrites it on update. The
        // rectangle must match RadialBack for the fill to run along the faint ring.
        radial.FillMethod = FillMethod.Radial360; radial.FillOrigin = FillOrigin.Top; radial.FillAmount = 0.7f;
        radial.RectTransform.PlaceFromTopLeft(30, 1110, 220, 220);
        // Centred in the ring by hand: (220 - 120) / 2 = 50, added to 30 and 1110.
        UiFactory.CreateImage(canvas, "RadialIcon", sprites.SpellFireball, Color.White).RectTransform.PlaceFromTopLeft(80, 1160, 120, 120);
        var barBack = UiFactory.CreateImage(canvas, "BarBack", sprites.Panel, Color.Black.WithAlpha(0.5f), ImageType.Sliced);
        barBack.PixelsPerUnitMultiplier = 2f;
        barBack.RectTransform.PlaceFromTopLeft(280, 1140, 600, 70);
        var bar = UiFactory.CreateImage(canvas, "BarFill", null, green, ImageType.Filled);
        bar.FillMethod = FillMethod.Horizontal; bar.FillAmount = 0.6f;
        // Inset by 12 on all sides of BarBack, so the width is 600 - 24 = 576 and the height 70 -
        // 24 = 46. The "60%" text is a constant, so change it together with the fill amount.
        bar.RectTransform.PlaceFromTopLeft(292, 1152, 576, 46);
        Label(canvas, "BarText", "60%", 280, 1140, 600, 70, 40, Color.White, TextAnchor.MiddleCenter).Outline = true;
        var vbar = UiFactory.CreateImage(canvas, "VerticalFill", sprites.Panel, Color.FromHex("#4AC6FF"), ImageType.Filled);
        vbar.FillMethod = FillMethod.Vertical; vbar.FillOrigin = FillOrigin.Bottom; vbar.FillAmount = 0.4f;
        vbar.RectTransform.PlaceFromTopLeft(910, 1110, 80, 220);
        var coin = UiFactory.CreateImage(canvas, "CoinIcon", sprites.Coin, Color.White);
        coin.RectTransform.PlaceFromTopLeft(280, 1240, 80, 80);
        Label(canvas, "CoinCount", "1250", 370, 1240, 300, 80, 56, Color.FromHex("#FFD04A"), TextAnchor.MiddleLeft).Bold = true;

        // A fading group: alpha multiplies into everything below it.
        var fadeRt = UiFactory.CreateRect(canvas, "FadingGroup");
        fadeRt.PlaceFromTopLeft(700, 1230, 180, 110);
        var group = fadeRt.Owner.AddComponent<CanvasGroup>();
        // A starting value, which GalleryMotion replaces on update.
        group.Alpha = 0.5f;
        UiFactory.CreateImage(fadeRt, "Back", sprites.Panel, accent, ImageType.Sliced).RectTransform.Stretch();
        Label(fadeRt, "Text", "50% group", 0, 0, 180, 110, 34, Color.White, TextAnchor.MiddleCenter);

        // A masked, horizontally scrolling row of skin cells.
        var viewport = UiFactory.CreateImage(canvas, "SkinScroll", sprites.Panel, panel, ImageType.Sliced);
        viewport.RectTransform.PlaceFromTopLeft(30, 1360, 1020, 230);
        // Set before Content is created, so that Content takes the Shop layer too.
        viewport.Owner.Layer = Layers.Shop;
        viewport.Owner.AddComponent<Mask>();
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        var content = UiFactory.CreateRect(viewport, "Content");
        // Both anchors sit on the viewport's left edge and span its height, so SizeDelta.X is the
        // plain width and a Y of 0 means as tall as the viewport. The left pivot makes added width
        // grow to the right.
        content.AnchorMin = new Vector2(0f, 0f); content.AnchorMax = new Vector2(0f, 1f); content.Pivot = new Vector2(0f, 0.5f);
        var skins = sprites.Skins;
        // The skins are shown twice to make the row overflow: 5 skins give 10 cells and a width of
        // 20 + 10 * 200 = 2020 inside a 1020 viewport.
        int cells = skins.Count * 2;
        content.SizeDelta = new Vector2(20 + cells * 200, 0f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        for (int i = 0; i < cells; i++)
        {
            var cell = UiFactory.CreateButton(content, $"Cell{i}", sprites.Panel, i == 0 ? accent : Color.FromHex("#564C87"));
            cell.Owner.Layer = Layers.Shop;
            // A step of 200 with a width of 180 leaves gaps of 20. The last of 10 cells ends at
            // 2000, leaving the same margin on the right.
            cell.RectTransform().PlaceFromTopLeft(20 + i * 200, 20, 180, 190);
            UiFactory.CreateImage(cell, "Icon", skins[i % skins.Count], Color.White).RectTransform.PlaceFromTopLeft(25, 12, 130, 130);
            // Puts a lock on the third cell of each three: 2, 5 and 8.
            if (i % 3 == 2) UiFactory.CreateImage(cell, "Lock", sprites.Lock, Color.White).RectTransform.PlaceFromTopLeft(110, 90, 60, 60);
            Label(cell, "Cost", $"{i % 4}/3", 0, 140, 180, 46, 36, Color.White, TextAnchor.MiddleCenter);
        }

        // Every sprite of the atlas.
        var all = sprites.All;
        for (int i = 0; i < all.Count; i++)
        {
            // Ten sprites to a row: i = 12 gives x = 30 + 2 * 103 = 236 and y = 1610 + 100 = 1710.
            float x = 30 + (i % 10) * 103, y = 1610 + (i / 10) * 100;
            // Sprites with a border are drawn sliced, so their corners keep their shape at this
            // small size.
            var img = UiFactory.CreateImage(canvas, $"Sprite_{all[i].Name}", all[i], Color.White, all[i].Border.IsZero ? ImageType.Simple : ImageType.Sliced);
            img.RectTransform.PlaceFromTopLeft(x, y, 92, 92);
        }

        canvas.Owner.AddComponent<GalleryMotion>().Init(radial, group);
        return canvas;
    }

    private static Text Label(Component parent, string name, string value, float x, float y, float w, float h, float size, Color color, TextAnchor align)
    {
        var t = UiFactory.CreateText(parent, name, value, size, color, align);
        t.RectTransform.PlaceFromTopLeft(x, y, w, h);
        return t;
    }

    /// <summary>
    /// Lets a Button be placed with the same chained call as Image and Text, which have a
    /// RectTransform property.
    /// </summary>
    private static RectTransform RectTransform(this Button b) => UiComponents.Rect(b);

    /// <summary>Keeps the gallery alive: the fills run round and the group breathes.</summary>
    private sealed class GalleryMotion : Behaviour
    {
        /// <summary>
        /// Both references stay null until Init runs, and Update skips whichever is missing.
        /// </summary>
        private Image? _radial;
        private CanvasGroup? _group;

        public void Init(Image radial, CanvasGroup group) { _radial = radial; _group = group; }

        protected override void Update()
        {
            float t = (float)Time.UnscaledTime;
            // Swings between 0 and 1, starting from 0.5 at t = 0.
            if (_radial != null) _radial.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f);
            // Swings between 0.1 and 1, so the group never fades out fully. The different rate
            // keeps it out of step with the ring.
            if (_group != null) _group.Alpha = 0.55f + 0.45f * MathF.Sin(t * 1.3f);
        }
    }
}
