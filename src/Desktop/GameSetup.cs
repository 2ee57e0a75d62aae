namespace Desktop;

/// <summary>The one place where the host learns which game it runs: swap the demo for the game's module here.</summary>
public static class GameSetup
{
    public static IGameModule CreateModule() => new Demo.DemoModule();
}
