/*
 * Exercises pointer input from hit testing up to clicks, scrolling and copied templates. Tests lay
 * out boxes and buttons in canvas units, then either query Ui.Events directly or queue presses,
 * moves and releases on the scripted input. Queued input does nothing until Tick or Play runs
 * frames, so assertions on logs and positions come after one of them. Px converts canvas points to
 * frame pixels, which both the queries and the script expect.
 */
using System.Numerics;
using Hexloom.Engine.Ui;

namespace Hexloom.Engine.Tests.Ui;

public class PointerTests
{
    [Fact]
    public void Raycast_lists_hits_top_most_first_with_their_layers_across_canvases()
    {
        var f = new UiFixture(540, 960);
        var back = f.Box("Back", 0, 0, 1080, 1920, layer: Layers.UI);
        var panel = f.Box("Panel", 100, 100, 600, 600, layer: Layers.Shop);
        var child = f.Box("Child", 50, 50, 200, 200, panel, Layers.UIRaycast); // canvas 150..350
        // Sort order outranks creation order between canvases: 5 puts Overlay above the fixture's
        // canvas, and -1 puts Below under it although it is created later.
        var top = Canvas.Create(f.World, "Top", sortOrder: 5);
        var overlay = f.Box("Overlay", 0, 0, 300, 300, top, Layers.Default);
        // A canvas created later but with a lower order draws below.
        var low = Canvas.Create(f.World, "Low", sortOrder: -1);
        f.Box("Below", 0, 0, 1080, 1920, low, Layers.Water);
        // Deco covers the whole canvas above Back and Panel, on a layer the mask below includes.
        // It would appear in the hits and block (900, 900) if RaycastTarget were ignored.
        var noTarget = f.Box("Deco", 0, 0, 1080, 1920, layer: Layers.UIRaycast);
        noTarget.RaycastTarget = false;

        var hits = new List<UiHit>();
        f.Ui.Events.RaycastAll(f.Px(200, 200), hits);
        Assert.Equal(new[] { "Overlay", "Child", "Panel", "Back", "Below" }, hits.Select(h => h.Object.Name));
        Assert.Equal(new[] { Layers.Default, Layers.UIRaycast, Layers.Shop, Layers.UI, Layers.Water }, hits.Select(h => h.Layer));

        // The list is reused on purpose: RaycastAll must replace the earlier hits, not append to
        // them.
        f.Ui.Events.RaycastAll(f.Px(500, 500), hits);
        Assert.Equal(new[] { "Panel", "Back", "Below" }, hits.Select(h => h.Object.Name));

        int blocking = Layers.Mask(Layers.UIRaycast, Layers.Shop);
        Assert.True(f.Ui.Events.IsPointerOverLayer(f.Px(500, 500), blocking));
        Assert.False(f.Ui.Events.IsPointerOverLayer(f.Px(900, 900), blocking)); // only UI and Water there
        Assert.True(f.Ui.Events.IsPointerOverLayer(f.Px(900, 900), Layers.Mask(Layers.UI)));

        // Inactive objects and disabled graphics are not hit.
        child.Owner.SetActive(false);
        panel.Enabled = false;
        f.Ui.Events.RaycastAll(f.Px(200, 200), hits);
        Assert.Equal(new[] { "Overlay", "Back", "Below" }, hits.Select(h => h.Object.Name));
        _ = overlay;
    }

    [Fact]
    public void Raycast_respects_rotation_and_masks()
    {
        var f = new UiFixture();
        var bar = f.Box("Bar", 0, 0, 400, 40);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        // Turned about its centre (540, 960), the bar covers x 520..560 and y 760..1160. Before
        // the turn it covered x 340..740, which is why (700, 960) must now miss.
        bar.RectTransform.LocalRotation = 90f;
        var hits = new List<UiHit>();
        f.Ui.Events.RaycastAll(f.Px(540, 800), hits);  // inside the upright bar
        Assert.Single(hits);
        f.Ui.Events.RaycastAll(f.Px(700, 960), hits);  // where the unrotated bar would be
        Assert.Empty(hits);

        var viewport = f.Box("Viewport", 100, 100, 200, 200);
        viewport.Owner.AddComponent<Mask>();
        f.Box("Inside", 150, 0, 200, 200, viewport); // canvas x 250..450
        // The mask covers x 100..300, so x = 280 lies in both boxes, while x = 400 lies only in
        // the part of Inside that is cut off.
        f.Ui.Events.RaycastAll(f.Px(280, 150), hits);
        Assert.Equal(new[] { "Inside", "Viewport" }, hits.Select(h => h.Object.Name));
        f.Ui.Events.RaycastAll(f.Px(400, 150), hits); // the child's part outside the mask
        Assert.Empty(hits);
    }

    [Fact]
    public void Faded_group_that_does_not_block_lets_presses_through()
    {
        var f = new UiFixture(720, 1280);
        var log = new List<string>();
        f.Button("Under", 100, 100, 300, 300, log);
        // Popup is created after Under on the same canvas, so Over covers Under exactly and takes
        // the press whenever its group blocks. Popup has no graphic of its own and so is not hit
        // itself.
        var popup = UiFactory.CreateRect(f.Canvas, "Popup").PlaceFromTopLeft(0, 0, 1080, 1920);
        var group = popup.Owner.AddComponent<CanvasGroup>();
        f.Button("Over", 100, 100, 300, 300, log, popup);

        group.Alpha = 0f;
        f.Input.Tap(f.Px(200, 200));
        f.Play();
        Assert.Equal(new[] { "Over" }, log); // alpha 0 alone still blocks, like an invisible shield

        group.BlocksRaycasts = false;
        f.Input.Tap(f.Px(200, 200));
        f.Play();
        Assert.Equal(new[] { "Over", "Under" }, log);
        // The offset is in frame pixels: 300 pixels are 450 canvas units on this 720-wide frame,
        // so the point is (650, 200), past both buttons' right edge at 400.
        Assert.False(f.Ui.Events.IsPointerOverLayer(f.Px(200, 200) + new Vector2(300, 0), Layers.Everything));

        // A group that blocks but is not interactable swallows the press without clicking.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        f.Input.Tap(f.Px(200, 200));
        f.Play();
        Assert.Equal(new[] { "Over", "Under" }, log);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void A_click_needs_press_and_release_over_the_same_button(int w, int h)
    {
        var f = new UiFixture(w, h);
        var log = new List<string>();
        var a = f.Button("A", 100, 100, 200, 100, log);
        f.Button("B", 400, 100, 200, 100, log);

        // Queued sequences run back to back in a single Play, so a press left over from one would
        // show up as a click in the next.
        f.Input.Press(f.Px(150, 150)).Release(f.Px(450, 150));   // A → B
        f.Input.Press(f.Px(150, 150)).Release(f.Px(700, 700));   // A → nothing
        f.Input.Press(f.Px(700, 700)).Release(f.Px(150, 150));   // nothing → A
        f.Play();
        Assert.Empty(log);

        f.Input.Press(f.Px(150, 150)).MoveTo(f.Px(160, 170)).Release(f.Px(280, 190)); // wanders, stays on A
        f.Play();
        Assert.Equal(new[] { "A" }, log);

        a.Interactable = false;
        f.Input.Tap(f.Px(150, 150));
        f.Play();
        Assert.Equal(new[] { "A" }, log);

        // Just outside the button's edge at this frame size.
        a.Interactable = true;
        // One canvas unit left of the edge is only half a pixel on the 540-wide frame (49.5
        // against 50), so hit testing must not round to whole pixels.
        f.Input.Tap(f.Px(99, 150));
        f.Play();
        Assert.Equal(new[] { "A" }, log);
    }

    [Fact]
    public void Listeners_run_in_order_and_can_be_removed()
    {
        var f = new UiFixture();
        var b = f.Button("B", 0, 0, 200, 200);
        var capture = new CaptureLogSink();
        f.World.Log.AddSink(capture);
        var log = new List<int>();
        // The delegates are kept in variables because RemoveListener needs the same one that was
        // added; an inline lambda could not be named again.
        Action one = () => log.Add(1), two = () => log.Add(2), three = () => log.Add(3);
        b.OnClick.AddListener(one);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(two);
        b.OnClick.AddListener(() => { log.Add(4); b.OnClick.AddListener(three); }); // added during a click: runs next time
        f.Input.Tap(f.Px(100, 100));
        f.Play();
        // The exception is logged and the listeners after it still run. The missing 3 shows that a
        // listener added during a click waits for the next one.
        Assert.Equal(new[] { 1, 2, 4 }, log);
        Assert.True(capture.Contains("boom"));

        log.Clear();
        b.OnClick.RemoveListener(one);
        b.OnClick.RemoveListener(one); // not there any more: nothing happens
        b.Press();
        // The 3 comes from the listener added in the first click. This press adds three once more,
        // but that copy would run only on a later press.
        Assert.Equal(new[] { 2, 4, 3 }, log);

        log.Clear();
        b.OnClick.RemoveAllListeners();
        b.Press();
        f.Input.Tap(f.Px(100, 100));
        f.Play();
        Assert.Empty(log);
    }

    [Fact]
    public void Pressed_look_shrinks_or_tints_while_held()
    {
        var f = new UiFixture();
        var scaled = f.Button("Scaled", 100, 100, 200, 200);
        var tinted = f.Button("Tinted", 500, 100, 200, 200);
        tinted.Transition = ButtonTransition.ColorTint;
        // The script is consumed one frame per step, so the test ticks by hand to look at the
        // state between steps; Play would run past them.
        f.Input.Press(f.Px(200, 200)).Idle().Release(f.Px(200, 200)).Press(f.Px(600, 200)).Idle();
        f.Tick(2); // pressed and held
        var held = f.Commands()[0];
        // The held button is drawn at 0.92 of its size about its centre: 200 becomes 184, with 8
        // units off each side.
        UiFixture.Near(new Hexloom.Engine.Rendering.RectF(108, 108, 184, 184), held.Rect);
        f.Tick(); // released
        UiFixture.Near(new Hexloom.Engine.Rendering.RectF(100, 100, 200, 200), f.Commands()[0].Rect);
        // Scaled was created first, so it is command 0 and Tinted command 1.
        f.Tick(2); // the tinted one held
        Assert.Equal(tinted.PressedColor, f.Commands()[1].Color);
        Assert.Equal(Color.White, f.Commands()[0].Color);
        Assert.True(tinted.IsPressed);
    }

    [Fact]
    public void Dragging_a_scroll_row_moves_and_clamps_the_content_and_does_not_click()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var viewport = f.Box("Viewport", 0, 100, 1000, 200, layer: Layers.Shop);
        viewport.Owner.AddComponent<Mask>();
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        var content = UiFactory.CreateRect(viewport, "Content");
        // Anchored to the viewport's left edge with a left pivot, the content has X = 0 at the
        // start of the row. At 2000 wide in a 1000-wide viewport, X may range from -1000 to 0.
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(2000, 0);
        scroll.Content = content;
        f.Button("Cell", 50, 50, 100, 100, log, content);

        f.Input.Drag(new[] { f.Px(500, 200), f.Px(200, 200) }, stepsBetween: 3);
        f.Play();
        Assert.Equal(-300f, content.AnchoredPosition.X, 2);

        // -300 + 800 would give 500, so the position stops at 0. The two drags after it ask for
        // -1800 and stop at -1000.
        f.Input.Drag(new[] { f.Px(100, 200), f.Px(900, 200) }, stepsBetween: 3); // past the start: clamped
        f.Play();
        Assert.Equal(0f, content.AnchoredPosition.X, 2);
        f.Input.Drag(new[] { f.Px(900, 200), f.Px(0, 200), }, stepsBetween: 3);
        f.Input.Drag(new[] { f.Px(900, 200), f.Px(0, 200), }, stepsBetween: 3); // past the end: clamped
        f.Play();
        Assert.Equal(-1000f, content.AnchoredPosition.X, 2);

        content.AnchoredPosition = Vector2.Zero;
        // The cell moves along with the pointer, so the release still lands on it; only the drag
        // itself can cancel the click. The content is then at -40 and the cell spans x 10..110, so
        // the tap at 100 hits it.
        f.Input.Drag(new[] { f.Px(100, 200), f.Px(60, 200) }, stepsBetween: 2); // drag starting on the cell
        f.Input.Tap(f.Px(100, 200));
        f.Play();
        Assert.Equal(new[] { "Cell" }, log); // only the tap clicked
    }

    /// <summary>
    /// Creating a canvas is what registers the event system; a bare world has none.
    /// </summary>
    [Fact]
    public void Without_an_event_system_nothing_is_registered()
    {
        var w = new World();
        Assert.Null(w.GetService<EventSystem>());
        Canvas.Create(w);
        Assert.NotNull(w.GetService<EventSystem>());
    }
}

public class TemplateTests
{
    /// <summary>
    /// A copy must be self-contained: its button points at its own image, while listeners stay
    /// behind on the template. The taps hit a and then b, and only b has a listener, added after
    /// copying.
    /// </summary>
    [Fact]
    public void Ui_templates_instantiate_into_working_independent_copies()
    {
        var f = new UiFixture();
        var template = f.World.CreateTemplate("Cell");
        template.Layer = Layers.Shop;
        var img = template.AddComponent<Image>();
        img.Color = Color.Blue;
        var button = template.AddComponent<Button>();
        button.TargetGraphic = img;
        var rt = template.GetComponent<RectTransform>()!;
        rt.PlaceFromTopLeft(0, 0, 100, 100);
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add("template"));

        var a = f.World.Instantiate(template, f.Canvas.Transform);
        var b = f.World.Instantiate(template, f.Canvas.Transform);
        b.GetComponent<RectTransform>()!.AnchoredPosition += new System.Numerics.Vector2(200, 0);
        b.GetComponent<Button>()!.OnClick.AddListener(() => log.Add("b"));
        Assert.Same(a.GetComponent<Image>(), a.GetComponent<Button>()!.TargetGraphic);

        f.Input.Tap(f.Px(50, 50)).Tap(f.Px(250, 50));
        f.Play();
        Assert.Equal(new[] { "b" }, log); // listeners are not copied
        var hits = new List<UiHit>();
        f.Ui.Events.RaycastAll(f.Px(250, 50), hits);
        Assert.Equal(Layers.Shop, Assert.Single(hits).Layer);
        // Two blue commands for two copies: the template itself is not drawn.
        Assert.Equal(2, f.Commands().Count(c => c.Color == Color.Blue));
    }
}
