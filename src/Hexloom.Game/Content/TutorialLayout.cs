using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom.Content;

/// <summary>
/// The hint overlay, laid out on its own canvas above the game and below the run's controls: the hand pictures
/// and their trail around one anchor in the lower middle of the screen (where a player draws), the point lists
/// the hand traces, the rune pictures and texts. It never takes a press.
/// </summary>
internal static class TutorialLayout
{
    public const string RuneHintText = "DRAW THE RUNE!";
    public const string StartHintText = "DRAW TO CUT";

    /// <summary>Where the hand's motions are centred, as a fraction of the canvas (y up).</summary>
    public static readonly Vector2 Anchor = new(0.5f, 0.47f);

    private static readonly Color HintWhite = new(1f, 1f, 1f, 1f);
    private static readonly Color TrailColor = new(0.72f, 0.93f, 1f, 1f);

    public static StartScreen Build(World world)
    {
        var canvas = Canvas.Create(world, "TutorialCanvas", sortOrder: 5, layer: Layers.UI);
        var sprites = UiSprites.Default;

        var rootRect = UiFactory.CreateRect(canvas, "TutorialOverlay");
        rootRect.Stretch();
        var root = rootRect.Owner;
        var overlay = root.AddComponent<CanvasGroup>();
        overlay.BlocksRaycasts = false;
        overlay.Interactable = false;

        // Laid out inactive: it subscribes to its hand when it wakes.
        var screenObject = world.CreateObject("StartScreen");
        screenObject.SetActive(false);
        var screen = screenObject.AddComponent<StartScreen>();
        var hand = root.AddComponent<TutorialHand>();
        screen._tutorialCanvas = overlay;
        screen._tutorialHand = hand;

        RectTransform Point(Component parent, string name, float x, float y)
        {
            var p = UiFactory.CreateRect(parent, name);
            p.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), Vector2.Zero);
            return p;
        }
        RectTransform Area(Component parent, string name)
        {
            var a = UiFactory.CreateRect(parent, name);
            a.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            return a;
        }

        var area = UiFactory.CreateRect(rootRect, "HandArea");
        area.Place(Anchor, Vector2.Zero, Vector2.Zero);

        // The start hint's picture: what to do, under the figure-eight.
        var startPill = UiFactory.CreateImage(area, "StartHint", sprites.Panel, new Color(0.08f, 0.1f, 0.16f, 0.72f), ImageType.Sliced)
            .At(0.5f, 0.5f, 0f, 190f, 560f, 130f);
        var startText = UiFactory.CreateText(startPill, "Text", StartHintText, 70f, HintWhite);
        startText.RectTransform.Stretch(20f, 8f, 20f, 8f);
        startText.Bold = true;
        startText.BestFit = true;
        startText.MinFontSize = 40f;
        hand._tutorialImage = startPill.Owner;

        // The chain hint's cut line, where a hanging chest's chains are seen.
        var cutLine = Area(area, "CutLine");
        const int dashes = 9;
        for (int i = 0; i < dashes; i++)
        {
            float t = i / (float)(dashes - 1);
            var dash = UiFactory.CreateImage(cutLine, "Dash", null, new Color(1f, 1f, 1f, 0.85f));
            dash.CornerRadius = 8f;
            dash.At(0.5f, 0.5f, -300f + 600f * t, 250f - 80f * t, 44f, 14f);
            dash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -7.6f * MathUtil.Deg2Rad);
        }
        cutLine.Owner.SetActive(false);
        hand._cutLine = cutLine.Owner;

        // Rune pictures: the rune to draw, above the enemy's feet.
        SceneObject Rune(string name, Sprite sprite)
        {
            var back = UiFactory.CreateImage(area, name, sprites.Circle, new Color(0.08f, 0.1f, 0.16f, 0.6f)).At(0.5f, 0.5f, 0f, 470f, 280f, 280f);
            UiFactory.CreateImage(back, "Rune", sprite, new Color(1f, 0.9f, 0.45f)).RectTransform.Stretch(40f, 40f, 40f, 40f);
            back.Owner.SetActive(false);
            return back.Owner;
        }
        hand._circleRune = Rune("CircleRune", sprites.RuneCircle);
        hand._boltRune = Rune("BoltRune", sprites.RuneBolt);
        hand._tornadoRune = Rune("TornadoRune", sprites.RuneTornado);
        hand._iceSpikesRune = Rune("IceSpikesRune", sprites.RuneUp);

        // The hint text of runes and runed chests.
        var textRect = UiFactory.CreateRect(area, "RuneHintText");
        textRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 680f), new Vector2(900f, 140f));
        var textGroup = textRect.Owner.AddComponent<CanvasGroup>();
        var text = UiFactory.CreateText(textRect, "Text", RuneHintText, 84f, HintWhite);
        text.RectTransform.Stretch();
        text.Bold = true;
        text.Outline = true;
        text.OutlineWidth = 5f;
        text.BestFit = true;
        text.MinFontSize = 48f;
        textRect.Owner.SetActive(false);
        hand._runedBossTutorial = textGroup;

        // Trail dots under the hand pictures.
        var trail = Area(area, "Trail");
        var dots = new Image[8];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = UiFactory.CreateImage(trail, "TrailDot", sprites.Circle, TrailColor).At(0.5f, 0.5f, 0f, 0f, 54f, 54f);
            dots[i].RaycastTarget = false;
            dots[i].Enabled = false;
        }
        hand._trail = dots;

        // The hand object: the base hand and the chain hint's hand, each in its own fading group.
        var handObject = Area(area, "Hand");
        var baseGroup = Area(handObject, "BaseHand").Owner.AddComponent<CanvasGroup>();
        var chainsGroup = Area(handObject, "ChainsHand").Owner.AddComponent<CanvasGroup>();
        chainsGroup.Alpha = 0f;
        RectTransform HandPicture(Component parent, string name)
        {
            var img = UiFactory.CreateImage(parent, name, sprites.Hand, Color.White);
            img.RaycastTarget = false;
            var rt = img.RectTransform;
            rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 230f));
            // The picture hangs from its index fingertip, so the tip is what traces the figure.
            rt.Pivot = new Vector2(0.425f, 0.95f);
            return rt;
        }
        hand._handObject = handObject.Owner;
        hand._hand = HandPicture(baseGroup, "HandPicture");
        hand._handChains = HandPicture(chainsGroup, "HandChainsPicture");
        hand._basehandCanvasGroup = baseGroup;
        hand._chainshandCanvasGroup = chainsGroup;
        handObject.Owner.SetActive(false);

        // Point lists, in the hand's space (anchor units, y up): the shapes of the rune pictures, drawn large.
        var points = Area(area, "Points");
        RectTransform[] List(string name, params Vector2[] at)
        {
            var holder = Area(points, name);
            var list = new RectTransform[at.Length];
            for (int i = 0; i < at.Length; i++) list[i] = Point(holder, name + i, at[i].X, at[i].Y);
            return list;
        }
        const float s = 230f;
        hand._pointsBolt = List("Bolt", new Vector2(0.15f, 0.85f) * s, new Vector2(-0.4f, 0.1f) * s, new Vector2(0.35f, -0.05f) * s, new Vector2(-0.2f, -0.85f) * s);
        hand._pointsUp = List("Up", new Vector2(-0.5f, 0.25f) * s, new Vector2(0f, 0.8f) * s, new Vector2(0.5f, 0.25f) * s);
        var spiral = new Vector2[9];
        for (int i = 0; i < spiral.Length; i++)
        {
            float t = i / (float)(spiral.Length - 1);
            float a = t * 2.2f * MathF.Tau;
            float r = (0.08f + 0.7f * t) * s;
            spiral[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.9f);
        }
        hand._pointsTornado = List("Tornado", spiral);
        hand._pointsChainsLine = List("ChainsLine", new Vector2(-300f, 250f), new Vector2(300f, 170f));
        hand._pointsZ = List("Z", new Vector2(-0.5f, 0.5f) * s, new Vector2(0.5f, 0.5f) * s, new Vector2(-0.5f, -0.5f) * s, new Vector2(0.5f, -0.5f) * s);
        hand._pointsTriangle = List("Triangle", new Vector2(0f, 0.6f) * s, new Vector2(0.55f, -0.4f) * s, new Vector2(-0.55f, -0.4f) * s, new Vector2(0f, 0.6f) * s);
        hand._pointsW = List("W", new Vector2(-0.6f, 0.5f) * s, new Vector2(-0.3f, -0.5f) * s, new Vector2(0f, 0.2f) * s, new Vector2(0.3f, -0.5f) * s, new Vector2(0.6f, 0.5f) * s);

        root.SetActive(false);
        screenObject.SetActive(true);
        return screen;
    }
}
