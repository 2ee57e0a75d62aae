using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The ring around a popup's button that Tab (or the pad) moved to: four gold bars just outside the button, drawn over
/// the popup's panel, and kept inside that panel (a button near the panel's edge gets a ring pulled in there rather
/// than one that runs over the rim). It lives in the panel's own units, so it scales and moves with the popup at any
/// window shape.
/// </summary>
public sealed class FocusRing : Behaviour
{
    /// <summary>Units between the button's edge and the ring's inner edge.</summary>
    public const float GAP = 6f;

    /// <summary>Thickness of the ring in units.</summary>
    public const float THICKNESS = 6f;

    /// <summary>Units the ring keeps from the panel's edge (inside its rim).</summary>
    public const float INSET = 8f;

    private static readonly Color gold = Color.FromHex("FFD45A");

    public RectTransform Frame = null!;
    public Image Top = null!, Bottom = null!, Left = null!, Right = null!;

    /// <summary>The ring's outer rectangle in the panel's units (lower-left corner and size), while it shows.</summary>
    public RectF Outer { get; private set; }

    /// <summary>Whether the ring is on show.</summary>
    public bool IsShowing => Frame.SceneObject.ActiveSelf;

    [NonSerialized] private RectTransform? target, room;

    /// <summary>Puts the ring round <paramref name="button"/>, inside <paramref name="panel"/> (the ring's parent); it
    /// follows the button while it shows (a card that moves its buttons).</summary>
    public void Surround(RectTransform button, RectTransform panel)
    {
        target = button;
        room = panel;
        Place(button, panel);
        Frame.SceneObject.SetActive(true);
        Frame.SetAsLastSibling();   // over everything else of the panel
    }

    protected override void LateUpdate()
    {
        if (target is null || room is null) return;
        if (target.IsDestroyed || !target.SceneObject.ActiveInHierarchy)
        {
            Hide();
            return;
        }
        Place(target, room);
    }

    private void Place(RectTransform button, RectTransform panel)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetWorldCorners(corners);
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
        foreach (var corner in corners)
        {
            var p = panel.InverseTransformPoint(corner);
            l = MathF.Min(l, p.X); r = MathF.Max(r, p.X);
            b = MathF.Min(b, p.Y); t = MathF.Max(t, p.Y);
        }
        float grow = GAP + THICKNESS;
        var room = panel.Rect;
        float minX = room.X + INSET, maxX = room.X + room.Width - INSET, minY = room.Y + INSET, maxY = room.Y + room.Height - INSET;
        l = Math.Clamp(l - grow, minX, maxX);
        r = Math.Clamp(r + grow, minX, maxX);
        b = Math.Clamp(b - grow, minY, maxY);
        t = Math.Clamp(t + grow, minY, maxY);
        float w = MathF.Max(r - l, 2f * THICKNESS), h = MathF.Max(t - b, 2f * THICKNESS);
        Outer = new RectF(l, b, w, h);
        // The frame's centre in the panel's units: the panel's pivot is its local origin.
        Frame.AnchoredPosition = new Vector2(l + w * 0.5f, b + h * 0.5f) - PanelCentre(panel);
        Frame.SizeDelta = new Vector2(w, h);
        Bar(Top, 0f, (h - THICKNESS) * 0.5f, w, THICKNESS);
        Bar(Bottom, 0f, -(h - THICKNESS) * 0.5f, w, THICKNESS);
        Bar(Left, -(w - THICKNESS) * 0.5f, 0f, THICKNESS, h - 2f * THICKNESS);
        Bar(Right, (w - THICKNESS) * 0.5f, 0f, THICKNESS, h - 2f * THICKNESS);
    }

    /// <summary>Takes the ring away.</summary>
    public void Hide()
    {
        target = null;
        room = null;
        Frame.SceneObject.SetActive(false);
    }

    // Where a centre-anchored child's anchored position (0, 0) lies, in the panel's local units.
    private static Vector2 PanelCentre(RectTransform panel)
    {
        var room = panel.Rect;
        return new Vector2(room.X + room.Width * 0.5f, room.Y + room.Height * 0.5f);
    }

    private static void Bar(Image bar, float x, float y, float w, float h)
    {
        var rt = bar.RectTransform;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Makes a hidden ring under <paramref name="panel"/>.</summary>
    public static FocusRing Build(RectTransform panel)
    {
        var frame = Ui.Node(panel, nameof(FocusRing), Vector2.Zero, Vector2.One);
        var ring = frame.SceneObject.AddComponent<FocusRing>();
        ring.Frame = frame;
        ring.Top = MakeBar(frame, "Top");
        ring.Bottom = MakeBar(frame, "Bottom");
        ring.Left = MakeBar(frame, "Left");
        ring.Right = MakeBar(frame, "Right");
        frame.SceneObject.SetActive(false);
        return ring;
    }

    private static Image MakeBar(RectTransform frame, string name)
    {
        var bar = Ui.Image(frame, name, Vector2.Zero, Vector2.One, null, gold);
        bar.RaycastTarget = false;
        return bar;
    }
}
