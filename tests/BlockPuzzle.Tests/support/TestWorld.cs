using Engine;

namespace BlockPuzzle.Tests.Support;

/// <summary>
/// A headless world for framework tests: a scene "Test" (empty unless a builder is given) already loaded,
/// the framework's layouts registered, frames of 1/60 s.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public const string SCENE = "Test";

    public TestWorld(Action? build = null, int seed = 1)
    {
        Host = new HeadlessHost(seed);
        FrameworkResources.Register(Host.World.Resources);
        Host.World.Scenes.Register(SCENE, build ?? (static () => { }));
        Host.Start(SCENE);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Asks for the scene to be loaded again and steps the frame at whose end that happens.</summary>
    public void ReloadScene()
    {
        World.Scenes.Load(SCENE);
        Step();
    }

    /// <summary>A new active object with a component of type T, at the root of the scene.</summary>
    public static T Add<T>(string name = "Object") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    public void Dispose() => Host.Dispose();
}
