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

    [NonSerialized] private ScreenshotNotice? notice;
    // The outcome of the last capture, told by the capture service once the frame was drawn; shown at the next update.
    [NonSerialized] private string? reportedPath, reportedProblem;
    [NonSerialized] private bool reported;

    /// <summary>The note that shows what became of the last screenshot; null before the scene's first one.</summary>
    public ScreenshotNotice? Notice => notice;

    protected override void Update()
    {
        if (reported)
        {
            reported = false;
            notice ??= ScreenshotNotice.Build();
            notice.Show(reportedPath!, reportedProblem);
        }
        if (!Input.GetKeyDown(Key.F12)) return;
        notice?.Hide();   // the next picture shows the game, not the note about the last one
        Capture();
    }

    /// <summary>Where screenshots go when the host keeps no data folder: the system temp folder's "BlockPuzzle".</summary>
    public static string FallbackDataPath => Path.Combine(Path.GetTempPath(), nameof(BlockPuzzle));

    // Names handed out within the current second: the capture writes its file only at the end of the
    // frame, so the disk alone cannot tell that a name is already promised.
    private static readonly HashSet<string> issued = new(StringComparer.Ordinal);
    private static string issuedStem = "";

    /// <summary>The file a screenshot taken at <paramref name="localTime"/> is saved to, when it is the first of its second.</summary>
    public static string ScreenshotPath(string dataPath, DateTime localTime) =>
        Path.Combine(dataPath, SCREENSHOT_FOLDER, localTime.ToString(SCREENSHOT_TIME_FORMAT, CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// The file for the next screenshot: <see cref="ScreenshotPath"/> for the first of a second, then the
    /// same name with "-2", "-3", ... so that screenshots taken within one second never overwrite each other.
    /// </summary>
    public static string NextScreenshotPath(string dataPath, DateTime localTime)
    {
        string first = ScreenshotPath(dataPath, localTime);
        string stem = first[..^".png".Length];
        lock (issued)
        {
            if (stem != issuedStem)
            {
                issued.Clear();
                issuedStem = stem;
            }
            string path = UniqueName.FirstFree(stem, ".png", p => issued.Contains(p) || File.Exists(p));
            issued.Add(path);
            return path;
        }
    }

    private void Capture()
    {
        string path = NextScreenshotPath(Platform.DataPath ?? FallbackDataPath, Now());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot be written costs the screenshot, not the game.
            Console.Error.WriteLine($"screenshot not saved: cannot create '{Path.GetDirectoryName(path)}': {e.Message}");
            Report(path, e.Message);
            return;
        }
        Platform.Capture.Capture(path, problem => Report(path, problem));
    }

    private void Report(string path, string? problem)
    {
        if (IsDestroyed) return;
        reportedPath = path;
        reportedProblem = problem;
        reported = true;
    }
}
