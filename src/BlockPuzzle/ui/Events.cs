namespace BlockPuzzle;

/// <summary>
/// The game's event bus: one process-wide holder of seven notifications. <see cref="Reset"/> replaces
/// the holder, dropping every registration, when a game scene is set up.
/// </summary>
public static class Events
{
    /// <summary>The notifications of the current game scene; read it anew at every use, never keep it.</summary>
    public static _Game Game { get; private set; } = new();

    /// <summary>Replaces <see cref="Game"/> by a fresh holder whose lists hold only the shared do-nothing handlers.</summary>
    public static void Reset() => Game = new _Game();

    /// <summary>The seven notifications, in this order.</summary>
    public sealed class _Game
    {
        // One do-nothing handler per kind for the whole process, shared by every holder.
        private static readonly Action[] NoArgument = [static () => { }];
        private static readonly Action<int>[] Number = [static _ => { }];
        private static readonly Action<Preview>[] OfPreview = [static _ => { }];

        internal _Game() { }

        /// <summary>A new game has started (no sender in this game).</summary>
        public readonly GameEvent OnRestartGame = new(NoArgument);

        /// <summary>Points to add: a placement or a line clearance earned them.</summary>
        public readonly GameEvent<int> OnAddScore = new(Number);

        /// <summary>The player has picked up this preview's piece.</summary>
        public readonly GameEvent<Preview> OnPreviewSelected = new(OfPreview);

        /// <summary>The player has let go of this preview's piece.</summary>
        public readonly GameEvent<Preview> OnPreviewDeselected = new(OfPreview);

        /// <summary>The tray or the board has changed: re-deal an empty tray, re-test the fit, detect the end.</summary>
        public readonly GameEvent OnCheckPreviewBlocks = new(NoArgument);

        /// <summary>This many cells were just filled.</summary>
        public readonly GameEvent<int> OnFilledBlockCount = new(Number);

        /// <summary>A gravity fall has finished (no sender in this game).</summary>
        public readonly GameEvent OnFallingFinished = new(NoArgument);
    }
}
