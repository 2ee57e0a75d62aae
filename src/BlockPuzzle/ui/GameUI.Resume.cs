using System.Globalization;
using BlockPuzzle.Art;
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
    [NonSerialized] private bool itemRedrawPending;
    [NonSerialized] private float sliderTarget;
    [NonSerialized] private byte[]? unsavedGame;
    [NonSerialized] private bool saveFailed;

    /// <summary>True when this game continues a saved one.</summary>
    public bool IsResumed { get; private set; }

    /// <summary>The saved game this one continued from, as read (null unless <see cref="IsResumed"/>).</summary>
    public GameSave? ResumedFrom { get; private set; }

    // Saving needs a data folder, and the player may have switched resuming off.
    private static string? SaveFolder => GameSettings.Of(World.Current).Resume && !ReplayPlayback.IsPlayingBack(World.CurrentOrNull) ? GameSaveStore.DataPath : null;

    /// <summary>
    /// On the game screen's first frame (every cell built): continues the saved game, if there is one. The tray and
    /// the random generator come back as they were, so the next deal is the one the saved game would have had.
    /// </summary>
    private void FirstFrame()
    {
        TryResume();
        var settings = GameSettings.Of(World.Current);
        if (settings.OfferHowToPlay && !settings.HowToPlaySeen && PopupManager.Instance.IsEmpty && !ReplayPlayback.IsPlayingBack(World.Current))
            PopupManager.Instance.Open<HowToPlayPopup>();
    }

    private void TryResume()
    {
        resumeChecked = true;
        var infos = Context.BlockSet.BlockSetInfos;
        // A playback of a continued game starts from the save it continued from, never from the file on disk.
        if (GameSaveStore.TakeStart(World.Current) is byte[] start)
        {
            GameSave recorded;
            try
            {
                recorded = GameSave.FromJson(start, GameSave.CatalogueName(infos), infos.Count);
            }
            catch (FormatException e)
            {
                ReplayPlayback.Of(World.Current)?.Fail($"the saved game it continued from cannot be used ({e.Message})");
                return;
            }
            Restore(recorded);
            return;
        }
        if (ReplayPlayback.IsPlayingBack(World.CurrentOrNull)) return;
        string? folder = GameSaveStore.DataPath;
        if (folder is null) return;
        var next = NextGame.Of(World.Current);
        if (next.Fresh || !GameSettings.Of(World.Current).Resume)
        {
            next.Fresh = false;
            GameSaveStore.Delete(folder);
            return;
        }
        var save = GameSaveStore.Read(folder, GameSave.CatalogueName(infos), infos.Count);
        if (save is null) return;
        Restore(save);
    }

    private void Restore(GameSave save)
    {
        var tiles = Resources.LoadRequired<SpriteAtlas>(GameArt.BLOCK_TILES_PATH);
        var field = Board;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                int tile = save.Cells[r * Const.MAX_HCOUNT + c];
                if (tile == 0) continue;
                field[r, c].SetSprite(Tile(tiles, tile));
                field[r, c].IsFilled = true;
            }
        }
        score = save.Score;
        RecordText.Text = score.ToString(SCORE_FORMAT);
        // The best score is never below the game continued (preferences set aside as unreadable lost it).
        KeepBest();
        Slider.Value = save.Slider;
        sliderTarget = save.Slider;
        ApplyItemType(save.ItemType);
        UpdateItem(false);
        Context.RewardedCount = save.RewardedCount;
        RestoreHints(save.HintsUsed);
        blockSetList.Clear();
        blockSetList.AddRange(save.Bag);
        var infos = Context.BlockSet.BlockSetInfos;
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            int shape = save.TrayShapes[i];
            Previews[i].SetBlockSet(shape < 0 ? null : infos[shape]);
            if (shape >= 0) Previews[i].SetTile(Tile(tiles, save.TrayTiles[i]));
        }
        // Showing the pieces drew tiles; the generator goes back to where the saved game left it.
        Rng.State = save.Random;
        if (save.ItemRedraw)
        {
            // The item had been used and its new direction was still to come: draw it now, as the game would have.
            SetItem();
            UpdateItem(false);
        }
        resumedTray = true;
        IsResumed = true;
        ResumedFrom = save;
        // A continued daily game is still that day's game.
        GameSession.Of(World.Current).DailyDate = save.Daily;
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

    /// <summary>The game as it stands now, for the save file.</summary>
    public GameSave Snapshot()
    {
        var field = Board;
        var cells = new int[Const.MAX_VCOUNT * Const.MAX_HCOUNT];
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (field[r, c].IsFilled) cells[r * Const.MAX_HCOUNT + c] = TileNumber(field[r, c].TileSprite);
        var infos = Context.BlockSet.BlockSetInfos;
        var shapes = new int[Const.PREVIEW_COUNT];
        var trayTiles = new int[Const.PREVIEW_COUNT];
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            var data = Previews[i].BlockSetData;
            shapes[i] = data is null ? -1 : infos.IndexOf(data);
            trayTiles[i] = data is null ? 0 : TileNumber(Previews[i].CurrentSprite);
        }
        return new GameSave
        {
            Catalogue = GameSave.CatalogueName(infos),
            Cells = cells,
            TrayShapes = shapes,
            TrayTiles = trayTiles,
            Score = score,
            Slider = sliderTarget,
            ItemType = itemType,
            ItemRedraw = itemRedrawPending,
            RewardedCount = Context.RewardedCount,
            HintsUsed = hintsUsed,
            Bag = blockSetList.ToArray(),
            Random = Rng.State,
            Daily = GameSession.Of(World.Current).DailyDate,
        };
    }

    // Tiles are the sprites "01" to "08", or "S01" to "S08" with their colour's symbol; the save keeps the colour
    // only (the look follows the setting). Anything else (never expected) is kept as the first.
    private static int TileNumber(Sprite? sprite)
    {
        if (sprite is null) return 1;
        string name = sprite.Name.StartsWith(TileOptions.SYMBOL_PREFIX, StringComparison.Ordinal) ? sprite.Name[TileOptions.SYMBOL_PREFIX.Length..] : sprite.Name;
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Const.BLOCK_SPRITE_COUNT ? n : 1;
    }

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
        if (ReplayPlayback.IsPlayingBack(World.CurrentOrNull)) return;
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
