using Engine;

namespace BlockPuzzle;

/// <summary>The controller of the game screen: dealing, fit test, score, gravity item, pause and restart.</summary>
public sealed class GameUI : Behaviour
{
}
