using System.Numerics;

namespace Engine;

/// <summary>Short builders for user-interface layouts (positions and sizes in layout units, centre anchors unless stretched).</summary>
public static class Ui
{
    /// <summary>A canvas covering the reference screen, on a sorting layer and order.</summary>
    public static Canvas Canvas(string name, string sortingLayer = SortingLayers.Default, int sortingOrder = 0)
    {
        var o = new SceneObject(name, rect: true);
        var c = o.AddComponent<Canvas>();
        c.SortingLayer = sortingLayer;
        c.SortingOrder = sortingOrder;
        c.FitToCamera();
        return c;
    }

    /// <summary>An empty rectangle.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretched(Transform parent, string name)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform.Stretch();
        return o.RectTransform;
    }

    /// <summary>
    /// Without a colour the image is white; without a sprite, Sprite is set to null.
    /// </summary>
    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var img = Node(parent, name, position, size).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Label Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize = 32f, Color? color = null,
        TextAlignment alignment = TextAlignment.Center)
    {
        var label = Node(parent, name, position, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>An image with a button on it and an optional centred caption.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null,
        string? caption = null, float fontSize = 32f, Color? captionColor = null)
    {
        var img = Image(parent, name, position, size, sprite, color);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // Only null skips the caption; an empty string still creates the child. The label has the
        // button's own size at offset zero, which centres it, and Label's constructor turns
        // RaycastTarget off, so the image stays the raycast target.
        if (caption is not null) Label(img.Transform, "Text", Vector2.Zero, size, caption, fontSize, captionColor ?? Color.White);
        return button;
    }

    /// <summary>
    /// A single-line text field: a background image with a button (a click or a popup's Enter focuses the field) and a
    /// left-aligned label "Text" inset by <paramref name="inset"/> that shows the text.
    /// </summary>
    public static TextField TextField(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null,
        float fontSize = 32f, int maxLength = 64, string placeholder = "", float inset = 16f)
    {
        var img = Image(parent, name, position, size, sprite, color);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var field = img.SceneObject.AddComponent<TextField>();
        field.MaxLength = maxLength;
        field.Placeholder = placeholder;
        field.TextLabel = Label(img.Transform, "Text", Vector2.Zero, new Vector2(MathF.Max(size.X - 2f * inset, 1f), size.Y), "", fontSize, Color.White, TextAlignment.Left);
        button.OnClick.AddListener(field, static f => f.Focus());
        field.Text = "";
        return field;
    }

    /// <summary>A horizontal progress bar: background image with a fill image that the value stretches.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size, Color background, Color fill,
        Sprite? backgroundSprite = null, Sprite? fillSprite = null)
    {
        var bg = Image(parent, name, position, size, backgroundSprite, background);
        // Neither image of the bar is a raycast target, so the bar is display only.
        bg.RaycastTarget = false;
        var fillRt = Stretched(bg.Transform, "Fill");
        // The left edge is the side that stays put while the slider moves the right anchor.
        fillRt.Pivot = new Vector2(0f, 0.5f);
        var fillImg = fillRt.SceneObject.AddComponent<Image>();
        fillImg.Sprite = fillSprite;
        fillImg.Color = fill;
        fillImg.RaycastTarget = false;
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillRt;
        // Not a no-op, although the value is already the minimum: the setter runs UpdateFill,
        // which moves AnchorMax.X to (0 - 0) / (1 - 0) = 0 and empties the bar. FillRect has to be
        // assigned first, because UpdateFill returns early while it is null.
        slider.Value = slider.MinValue;
        return slider;
    }
}
