using System.Globalization;
using Engine;

namespace Desktop.Demo;

/// <summary>F12 saves a screenshot to the data folder's Screenshots folder, named by the local time.</summary>
internal sealed class DemoScreenshotKey : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.F12)) return;
        string folder = Path.Combine(Platform.DataPath ?? Path.GetTempPath(), "Screenshots");
        Directory.CreateDirectory(folder);
        string name = DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
        Platform.Capture.Capture(Path.Combine(folder, name));
    }
}
