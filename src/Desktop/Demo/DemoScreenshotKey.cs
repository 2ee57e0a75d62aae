using Engine;

namespace Desktop.Demo;

/// <summary>F12 saves a screenshot to the data folder's Screenshots folder, named by the local time (a suffix for the second and later of one second).</summary>
internal sealed class DemoScreenshotKey : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.F12)) return;
        string path = BlockPuzzle.Startup.NextScreenshotPath(Platform.DataPath ?? Path.GetTempPath(), DateTime.Now);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Platform.Capture.Capture(path);
    }
}
