namespace BlockPuzzle;

/// <summary>The two kinds of build.</summary>
public enum ConfigType
{
    Debug = 0,
    Release = 1,
}
