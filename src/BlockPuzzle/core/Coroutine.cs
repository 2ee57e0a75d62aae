using System.Collections;
using Engine;

namespace Core;

/// <summary>
/// Chainable timed sequences: take a builder from <see cref="Starter"/>, append steps, then <see cref="Routine.Run"/>.
/// Every run is hosted by one runner on its own object "Core.Coroutine" that survives scene loads, so a run is not
/// tied to the scene or the object that started it.
/// </summary>
public static partial class Coroutine
{
    private static Dispatcher? dispatcher;
    private static World? dispatcherWorld;

    /// <summary>The runner, created on first use.</summary>
    private static Dispatcher Instance
    {
        get
        {
            World world = World.Current;
            if (EngineObject.IsAlive(dispatcher) && dispatcherWorld == world) return dispatcher!;
            dispatcherWorld = world;
            var owner = new SceneObject("Core.Coroutine");
            dispatcher = owner.AddComponent<Dispatcher>();
            SceneObject.DontDestroyOnLoad(owner);
            return dispatcher;
        }
    }

    /// <summary>A new, empty builder every time it is read.</summary>
    public static Routine Starter => new();

    /// <summary>Hosts the routines of every run; no behaviour of its own.</summary>
    private sealed class Dispatcher : Behaviour
    {
    }
}
