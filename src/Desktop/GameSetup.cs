namespace Desktop;

/// <summary>The one place where the host learns which game it runs (--demo runs the engine demo instead).</summary>
public static class GameSetup
{
    public static IGameModule CreateModule() => new Game.BlockPuzzleModule();
}
