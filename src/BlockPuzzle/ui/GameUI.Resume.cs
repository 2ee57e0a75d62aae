using BlockPuzzle.Art;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

// The game in progress is saved after every settled move and continued on the next start.
public sealed partial class GameUI : IGameListener
{
    [NonSerialized] private bool resumeChecked;
    [NonSerialized] private bool resumedTray;
    [NonSerialized] private bool restarting;
    [NonSerialized] private float sliderTarget;
    [NonSerialized] private byte[]? unsavedGame;
    [NonSerialized] private bool saveFailed;

    /// <summary>True when this game continues a saved one.</summary>
    public bool IsResumed { get; private set; }

    /// <summary>The saved game this one continued from, as read (null unless <see cref="IsResumed"/>).</summary>
    public GameSave? ResumedFrom { get; private set; }

    // Saving needs a data folder, and the player may have switched resuming off.
    private static string? SaveFolder => GameSettings.Of(World.Current).Resume && !MovePlayback.IsPlayingBack(World.CurrentOrNull) ? GameSaveStore.DataPath : null;

    /// <summary>
    /// On the game screen's first frame (every cell built): continues the saved game, if there is one. The tray and
    /// the random generator come back as they were, so the next deal is the one the saved game would have had.
    /// </summary>
    private void FirstFrame()
    {
        TryResume();
        var settings = GameSettings.Of(World.Current);
        if (settings.OfferHowToPlay && !settings.HowToPlaySeen && PopupManager.Instance.IsEmpty && !MovePlayback.IsPlayingBack(World.Current))
            PopupManager.Instance.Open<HowToPlayPopup>();
    }

    private void TryResume()
    {
        resumeChecked = true;
        var infos = Context.BlockSet.BlockSetInfos;
        // A playback of a continued game recorded as its seed and moves starts from the state it continued from.
        var next = NextGame.Of(World.Current);
        if (next.State is { } state)
        {
            next.State = null;
            if (!GameModel.TryRestore(Catalogue(), state, out var restored, out string? why))
            {
                MovePlayback.Of(World.Current)?.Fail($"the state it continued from cannot be played: {why}");
                return;
            }
            Continue(restored!, state.Slider, (FallingType)state.Direction, bot: false, itemRedraw: false);
            resumedTray = true;
            IsResumed = true;
            GameSession.Of(World.Current).ContinuedFrom = model!.Snapshot();
            GameSession.Of(World.Current).DailyDate = state.DailyDate;
            return;
        }
        if (MovePlayback.IsPlayingBack(World.CurrentOrNull)) return;
        string? folder = GameSaveStore.DataPath;
        if (folder is null) return;
        if (next.Fresh || !GameSettings.Of(World.Current).Resume)
        {
            next.Fresh = false;
            GameSaveStore.Delete(folder);
            return;
        }
        var save = GameSaveStore.Read(folder, BlockSet.CatalogueName(infos), infos.Count);
        if (save is null) return;
        Restore(save);
    }

    private void Restore(GameSave save)
    {
        // The saved game becomes this game's model: its board, tray, bag, score, item and counters. Its later deals
        // come from a seed the save's generator state gives, so the same save always goes on the same way.
        var seed = SeedOf(save.Random);
        var state = new GameModel(Catalogue(), seed, GameSeed.IsDate(save.Daily) ? save.Daily : 0).Snapshot();
        for (int i = 0; i < state.Tiles.Length; i++) state.Tiles[i] = save.Cells[i];
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            state.TrayShapes[i] = save.TrayShapes[i];
            state.TrayTiles[i] = save.TrayShapes[i] < 0 ? 0 : save.TrayTiles[i];
        }
        state.Bag = save.Bag;
        if (save.Deals is { } deals)
        {
            state.Seed = deals.Seed;
            state.DealStream = deals.DealStream;
            state.ReDealStream = deals.ReDealStream;
            state.DirectionStream = deals.DirectionStream;
            state.ReDealBag = deals.ReDealBag;
            state.Deals = deals.Count;
        }
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            ulong filled = 0;
            for (int c = 0; c < state.Tiles.Length; c++) if (state.Tiles[c] != 0) filled |= 1UL << c;
            state.TrayFits[i] = state.TrayShapes[i] >= 0 && Catalogue()[state.TrayShapes[i]].FitsSomewhere(filled);
        }
        state.Score = save.Score;
        state.Slider = Math.Clamp((int)save.Slider, 0, Const.COUNT_FOR_ITEM_UNLOCK);
        state.Direction = save.ItemType;
        state.Discards = save.RewardedCount;
        state.Hints = save.HintsUsed;
        if (!GameModel.TryRestore(Catalogue(), state, out var restored, out string? why))
        {
            Platform.Log.Warn($"the saved game cannot be continued: {why}");
            return;
        }
        Continue(restored!, save.Slider, (FallingType)save.ItemType, save.Bot, save.ItemRedraw);
        // Showing the pieces drew nothing of the rules; the looks' generator goes back to where the saved game left it.
        Rng.State = save.Random;
        resumedTray = true;
        IsResumed = true;
        GameSession.Of(World.Current).ContinuedFrom = model!.Snapshot();
        ResumedFrom = save;
        // A continued daily game is still that day's game.
        GameSession.Of(World.Current).DailyDate = save.Daily;
    }

    // The restored model becomes this game's, and the screen shows it: board, score, slider, item, discards, hints, tray.
    private void Continue(GameModel restored, float slider, FallingType itemType, bool bot, bool itemRedraw)
    {
        model = restored;
        GameSession.Of(World.Current).Model = restored;
        ShowModelBoard();
        score = restored.Score;
        RecordText.Text = score.ToString(SCORE_FORMAT);
        if (bot) Context.PlayedByBot = true;   // the bot's demo game, continued: still not the player's
        // The best score is never below the game continued (preferences set aside as unreadable lost it).
        KeepBest();
        Slider.Value = slider;
        sliderTarget = slider;
        ApplyItemType(itemType);
        UpdateItem(false);
        Context.RewardedCount = restored.DiscardsUsed;
        RestoreHints(restored.HintsUsed);
        var infos = Context.BlockSet.BlockSetInfos;
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            int shape = restored.TrayShape(i);
            Previews[i].Show(shape < 0 ? null : infos[shape], restored.TrayTile(i));
        }
        if (itemRedraw)
        {
            // The item had been used and its new direction was still to come: show the model's next one.
            SetItem();
            UpdateItem(false);
        }
    }

    private static GameSeed SeedOf((uint S0, uint S1, uint S2, uint S3) random) =>
        new(((ulong)random.S0 << 32 | random.S1) ^ ((ulong)random.S2 << 32 | random.S3));

    // Shows every board cell as the model holds it (a continued game).
    private void ShowModelBoard()
    {
        var tiles = Resources.LoadRequired<SpriteAtlas>(GameArt.BLOCK_TILES_PATH);
        var field = Board;
        var m = Model;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                int tile = m.TileAt(r, c);
                var cell = field[r, c];
                if (tile == 0)
                {
                    cell.ShowFilled(false);
                    continue;
                }
                cell.Tile = tile;
                cell.SetSprite(Tile(tiles, tile));
                cell.ShowFilled(true);
            }
        }
    }

    private bool ResumedTray()
    {
        if (!resumedTray) return false;
        resumedTray = false;
        return true;
    }

    private static Sprite Tile(SpriteAtlas tiles, int tile) =>
        TileOptions.TileSprite(tiles, tile - 1, TileOptions.ShowSymbols)
        ?? throw new InvalidOperationException($"{nameof(GameUI)}: the atlas '{tiles.Name}' has no tile sprite \"{tile:00}\"");

    /// <summary>The game as it stands now, for the save file (the model's state; no picture is read back).</summary>
    public GameSave Snapshot()
    {
        var m = Model;
        var cells = new int[Const.MAX_VCOUNT * Const.MAX_HCOUNT];
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                cells[r * Const.MAX_HCOUNT + c] = m.TileAt(r, c);
        var shapes = new int[Const.PREVIEW_COUNT];
        var trayTiles = new int[Const.PREVIEW_COUNT];
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            shapes[i] = m.TrayShape(i);
            trayTiles[i] = m.TrayTile(i);
        }
        return new GameSave
        {
            Catalogue = m.Catalogue.Name,
            Cells = cells,
            TrayShapes = shapes,
            TrayTiles = trayTiles,
            Score = m.Score,
            Slider = sliderTarget,
            ItemType = m.Direction,
            ItemRedraw = false,
            RewardedCount = m.DiscardsUsed,
            HintsUsed = m.HintsUsed,
            Bag = m.Bag.ToArray(),
            Random = Rng.State,
            Daily = m.DailyDate != 0 ? m.DailyDate : GameSession.Of(World.Current).DailyDate,
            Deals = DealsOf(m.Snapshot()),
            Bot = Context.PlayedByBot,
        };
    }

    private static SavedDeals DealsOf(GameState s) => new(s.Seed, s.DealStream, s.ReDealStream, s.DirectionStream, s.ReDealBag, s.Deals);

    // A settled move: nothing falls, no drop is being placed, the game goes on.
    private void SaveIfSettled()
    {
        if (Context.IsGameOver || restarting || Board.IsSettling) return;
        if (SaveFolder is null) return;
        unsavedGame = Snapshot().ToJson();
        WriteUnsaved();
    }

    private void WriteUnsaved()
    {
        if (unsavedGame is null || SaveFolder is not string folder) return;
        string? why = GameSaveStore.Write(folder, unsavedGame);
        if (why is null)
        {
            unsavedGame = null;
            saveFailed = false;
            return;
        }
        // Tried after every settled move: a folder that cannot be written is said once, not once a move, until a write works.
        if (!saveFailed) Platform.Log.Warn($"the game in progress could not be saved to '{GameSaveStore.PathIn(folder)}': {why}");
        saveFailed = true;
    }

    // The session's save: written after every settled move and change, removed when the game ends.
    void IGameListener.MoveSettled(int score) => SaveIfSettled();

    void IGameListener.GameChanged() => SaveIfSettled();

    void IGameListener.GameEnded(GameEnd end) => DeleteSave();

    private void DeleteSave()
    {
        unsavedGame = null;
        if (MovePlayback.IsPlayingBack(World.CurrentOrNull)) return;
        if (GameSaveStore.DataPath is string folder) GameSaveStore.Delete(folder);
    }

    // The window closes (or Ctrl+C, or SIGTERM, which the host turns into a close): the last settled state is on
    // disk already, unless writing it failed; then it is tried once more.
    protected override void OnDestroy()
    {
        if (!restarting && !IsGameOverSafe()) WriteUnsaved();
    }

    private bool IsGameOverSafe() => context is not null && context.IsGameOver;
}
