using System.Globalization;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Fixes the number formatting culture of the process ("en-US": scores read 1,205 on any machine) and
/// offers the developer screenshot key F12, which saves the screen under the data folder's "Screenshots".
/// </summary>
public sealed class Startup : Behaviour
{
    public const string CULTURE = "en-US";
    public const string SCREENSHOT_FOLDER = "Screenshots";
    public const string SCREENSHOT_TIME_FORMAT = "yyyy-MM-dd HH-mm-ss";

    /// <summary>False until the component has been created, then true.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The local time that names a screenshot; tests replace it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    protected override void Awake()
    {
        var culture = CultureInfo.GetCultureInfo(CULTURE);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        IsInitialized = true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12)) Capture();
    }

    /// <summary>Where screenshots go when the host keeps no data folder: the system temp folder's "BlockPuzzle".</summary>
    public static string FallbackDataPath => Path.Combine(Path.GetTempPath(), nameof(BlockPuzzle));

    /// <summary>The file a screenshot taken at <paramref name="localTime"/> is saved to.</summary>
    public static string ScreenshotPath(string dataPath, DateTime localTime) =>
        Path.Combine(dataPath, SCREENSHOT_FOLDER, localTime.ToString(SCREENSHOT_TIME_FORMAT, CultureInfo.InvariantCulture) + ".png");

    private static void Capture()
    {
        string path = ScreenshotPath(Platform.DataPath ?? FallbackDataPath, Now());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot be written costs the screenshot, not the game.
            Console.Error.WriteLine($"screenshot not saved: cannot create '{Path.GetDirectoryName(path)}': {e.Message}");
            return;
        }
        Platform.Capture.Capture(path);
    }
}
