using Engine;

namespace Bench.Harness;

/// <summary>Small helpers to build measured scenes on a headless host.</summary>
public static class BenchScene
{
    /// <summary>A headless host whose scene "Bench" is built by <paramref name="build"/>, already loaded.</summary>
    public static HeadlessHost Start(Action build, int seed = 1)
    {
        var host = new HeadlessHost(seed);
        host.World.Scenes.Register("Bench", build);
        host.Start("Bench");
        return host;
    }

    /// <summary>A canvas covering the reference screen.</summary>
    public static SceneObject Canvas()
    {
        var o = new SceneObject("Canvas", rect: true);
        o.AddComponent<Canvas>().FitToCamera();
        return o;
    }
}
