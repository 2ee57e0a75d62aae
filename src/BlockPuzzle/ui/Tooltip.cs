using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The one short label of the game screen that explains what the pointer is over: shown by a <see cref="HoverLabel"/>
/// above its element, kept inside the screen, and hidden when that element is left. Drawn above the game screen's
/// other elements; it catches no input.
/// </summary>
public sealed class Tooltip : Behaviour
{
    public RectTransform Panel = null!;
    public Label Text = null!;

    /// <summary>Units kept free between the label and the screen's sides.</summary>
    public const float SIDE_MARGIN = 12f;

    [NonSerialized] private object? owner;

    /// <summary>The element whose label shows, or null.</summary>
    public object? Owner => owner;

    protected override void Start()
    {
        if (owner is null) Panel.SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="text"/> centred <paramref name="offsetY"/> units above <paramref name="worldAnchor"/>.</summary>
    public void Show(object who, string text, Vector3 worldAnchor, float offsetY)
    {
        owner = who;
        Text.Text = text;
        var local = RectTransform.InverseTransformPoint(worldAnchor);
        // Kept inside the game screen's area, as wide as the arrangement in force.
        float half = Panel.SizeDelta.X * 0.5f, limit = Math.Max(RectTransform.Size.X * 0.5f - half - SIDE_MARGIN, 0f);
        Panel.AnchoredPosition = new Vector2(Math.Clamp(local.X, -limit, limit), local.Y + offsetY);
        Panel.SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    /// <summary>Hides the label if <paramref name="who"/> showed it.</summary>
    public void Hide(object who)
    {
        if (owner != who) return;
        owner = null;
        Panel.SceneObject.SetActive(false);
    }
}
