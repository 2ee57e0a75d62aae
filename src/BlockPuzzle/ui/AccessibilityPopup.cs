using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Accessibility, opened from the settings: reduced motion (no shakes, particles or drifting backdrop), a
/// high-contrast board (strong cell borders) and the text size (100, 125, 150 %), each a button that shows its state
/// and switches it at once.
/// </summary>
public sealed class AccessibilityPopup : BasePopup
{
    public Button? MotionButton;
    public Button? ContrastButton;
    public Button? TextSizeButton;
    public Button? CloseButton;

    private static GameSettings Settings => GameSettings.Of(World.Current);

    public override void Open(params object?[] args)
    {
        base.Open(args);
        Refresh();
    }

    public void OnClickMotion() { Settings.ReducedMotion = !Settings.ReducedMotion; Refresh(); }
    public void OnClickContrast() { Settings.HighContrast = !Settings.HighContrast; Refresh(); }
    public void OnClickTextSize() { Settings.TextSize = Settings.NextTextSize; Refresh(); }

    /// <summary>The captions as the settings stand.</summary>
    public void Refresh()
    {
        Caption(MotionButton, "REDUCED MOTION: " + (Settings.ReducedMotion ? "ON" : "OFF"));
        Caption(ContrastButton, "HIGH CONTRAST BOARD: " + (Settings.HighContrast ? "ON" : "OFF"));
        Caption(TextSizeButton, "TEXT SIZE: " + Settings.TextSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %");
    }

    // A row's words change with its state: each is fitted to the row.
    private static void Caption(Button? button, string text) => FrameworkResources.SetCaption(button, text, SettingsLayouts.ROW_CAPTION_SIZE);
}
