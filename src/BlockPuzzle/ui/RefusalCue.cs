using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The game screen's answer to an action it cannot take now (G while the item is locked, a press on a piece that fits
/// nowhere, H with no hints left): the "Refuse" sound, a short message in the screen's hover label by the element, and
/// a short shake of the element's picture. With reduced motion the sound and the message come without the shake.
/// </summary>
public sealed class RefusalCue : Behaviour
{
    public const string SOUND = "Refuse";
    public const string ITEM_LOCKED = "Gravity is not ready yet\nFill the bar to use it";
    public const string PIECE_FITS_NOWHERE = "This piece fits nowhere on the board";
    public const string PIECE_FITS_NOW = "This piece fits on the board now";
    public const string DISCARD_NOT_NEEDED = "This piece fits now: no discard used";
    public const string NO_DISCARDS_LEFT = "No discards left in this game";

    /// <summary>Seconds the message stays up.</summary>
    public const float MESSAGE_SECONDS = 1.5f;

    private const float SHAKE_SECONDS = 0.25f;
    private const float SHAKE_STRENGTH = 10f;
    private const int SHAKE_VIBRATO = 30;

    /// <summary>The screen's hover label, which carries the message; without one only the sound and the shake answer.</summary>
    public Tooltip? Tooltip;

    /// <summary>What the messages stay under wherever the arrangement puts them (the score and the hint button: in a
    /// wide window the tray sits just under them).</summary>
    public Label? KeepBelowText;
    public RectTransform? KeepBelowBox;

    // World units kept free between a message and what it stays under.
    private const float CLEARANCE = 4f;

    [NonSerialized] private float messageLeft;

    /// <summary>The message up now, or null.</summary>
    public string? Message => messageLeft > 0f && Tooltip is { } t && ReferenceEquals(t.Owner, this) ? t.Text.Text : null;

    /// <summary>
    /// Answers a refused action on <paramref name="element"/>: the sound, <paramref name="message"/> centred
    /// <paramref name="offsetY"/> units above it (negative: below; null: the caller shows its own), and a shake of
    /// <paramref name="picture"/> (a child drawn in the element, so the layout's own place of the element is never moved).
    /// </summary>
    public void Refuse(Transform element, Transform picture, string? message, float offsetY)
    {
        SFX.Instance.Play(SOUND);
        if (Tooltip is not null && message is not null)
        {
            Tooltip.Show(this, message, element.Position, offsetY, Ceiling());
            messageLeft = MESSAGE_SECONDS;
        }
        if (GameSettings.Of(World.Current).ReducedMotion) return;
        // A shake still running ends where it began before the next one starts from there.
        picture.KillTweens(complete: true);
        picture.ShakePosition(SHAKE_SECONDS, SHAKE_STRENGTH, SHAKE_VIBRATO);
    }

    // The highest world height a message's top may reach: under the score's drawn lines and the hint button.
    private float Ceiling()
    {
        float ceiling = float.PositiveInfinity;
        if (KeepBelowText is { SceneObject.ActiveInHierarchy: true } text)
        {
            var rt = text.RectTransform;
            ceiling = rt.Position.Y - text.DrawnFontSize * rt.LossyScale.Y * 0.5f;
        }
        if (KeepBelowBox is { SceneObject.ActiveInHierarchy: true } box)
        {
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
            box.GetWorldCorners(corners);
            foreach (var c in corners) ceiling = Math.Min(ceiling, c.Y);
        }
        return ceiling - CLEARANCE;
    }

    protected override void Update()
    {
        if (messageLeft <= 0f) return;
        messageLeft -= Time.Delta;
        if (messageLeft <= 0f) Tooltip?.Hide(this);
    }
}
