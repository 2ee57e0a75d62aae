namespace Desktop;

/// <summary>The one place where the host learns which game it runs.</summary>
public static class GameSetup
{
    public static IGameModule CreateModule() => new DemoModule();
}
