using System.Numerics;

namespace Hexloom.Engine.Ui;

/// <summary>Short ways to make common UI objects. New objects take their parent's layer.</summary>
public static class UiFactory
{
    /// <summary>An empty UI object: anchored at the parent's centre, 100×100.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var obj = parent.Owner.World.CreateObject(name, parent);
        obj.Layer = parent.Owner.Layer;
        return obj.AddComponent<RectTransform>();
    }

    public static RectTransform CreateRect(Component parent, string name) => CreateRect(parent.Transform, name);

    public static Image CreateImage(Component parent, string name, Sprite? sprite, Color color, ImageType type = ImageType.Simple)
    {
        var rt = CreateRect(parent, name);
        var img = rt.Owner.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = type;
        return img;
    }

    public static Text CreateText(Component parent, string name, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(parent, name);
        var t = rt.Owner.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with a sliced background and an optional centred label filling it.</summary>
    public static Button CreateButton(Component parent, string name, Sprite? background, Color color, string? label = null, float fontSize = 56f, Color? labelColor = null)
    {
        var img = CreateImage(parent, name, background, color, background?.Border.IsZero == false ? ImageType.Sliced : ImageType.Simple);
        var b = img.Owner.AddComponent<Button>();
        if (label != null)
        {
            var t = CreateText(img, "Label", label, fontSize, labelColor ?? Color.White);
            t.RectTransform.Stretch(16f, 8f, 16f, 8f);
            t.Bold = true;
            t.BestFit = true;
            t.MinFontSize = fontSize * 0.5f;
        }
        return b;
    }

    /// <summary>Places a rectangle at an anchor point of its parent (fractions, y up) with a size.</summary>
    public static T At<T>(this T c, float anchorX, float anchorY, float x, float y, float w, float h) where T : Component
    {
        UiComponents.Rect(c).Place(new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(w, h));
        return c;
    }
}
