using Core;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The game scene's state machine. It enters <see cref="State.Ready"/> before its first frame and, one
/// second later, asks the screen controller for the first deal; from then on the bus drives the game.
/// </summary>
public sealed class GameLoop : SimpleStateMachine
{
    private const float FIRST_DEAL_DELAY = 1f;

    // Hides the base class's nested state record on purpose: the machine's states are the values of this enumeration.
    public new enum State
    {
        Ready = 0,
        Playing = 1,
        GameOver = 2,
    }

    public GameContext GameContext = null!;

    protected override void Awake() => GameContext = GameContext.Find(nameof(GameLoop));

    protected override void Start() => InitializeStateMachine(State.Ready);

    /// <summary>Entering Ready: the first deal of the game, followed by its fit test, one second from now.</summary>
    public void OnEnterReady() => this.Wait(FIRST_DEAL_DELAY, FirstDeal);

    private void FirstDeal()
    {
        var controller = GameContext.GameUI
            ?? throw new InvalidOperationException($"{nameof(GameLoop)}.{nameof(OnEnterReady)}: the game scene has no {nameof(BlockPuzzle.GameUI)}");
        controller.NewBlockPreviews(true, false);
    }
}
