using Engine;

namespace Desktop;

/// <summary>What the host needs from the game it runs: names for the window and the data folder, and its set-up.</summary>
public interface IGameModule
{
    /// <summary>The window's title.</summary>
    string Title { get; }

    /// <summary>The maker's name: the first folder under LocalApplicationData.</summary>
    string Company { get; }

    /// <summary>The product's name: the data folder under the company's.</summary>
    string Product { get; }

    /// <summary>Shown by --version.</summary>
    string Version { get; }

    /// <summary>Called first thing, before the window opens: a game may start slow preparations (building its
    /// assets on a worker) so that they overlap the window's start-up.</summary>
    void Prepare() { }

    /// <summary>
    /// Registers the game's scenes and resources with <paramref name="world"/>, whose services the host
    /// has already filled, and returns the name of the scene to load first.
    /// </summary>
    string Setup(World world);
}
