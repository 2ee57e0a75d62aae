namespace Desktop;

/// <summary>What the host needs to know about the game it runs: names for the window and the data folder.</summary>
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
}
