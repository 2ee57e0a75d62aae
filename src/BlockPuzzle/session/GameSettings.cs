using Core;
using Engine;

namespace BlockPuzzle.Session;

/// <summary>
/// A world's player settings, kept in the typed preference store (under ciphered names, like the best score) and
/// applied at once: every change raises <see cref="Changed"/>, and readers ask each time they act. Values are
/// cached per preference store, so reading a setting while playing (every sound effect) costs no cipher work.
/// </summary>
public sealed class GameSettings
{
    public const string SOUND_EFFECTS = "settings_sound_effects";
    public const string MUSIC = "settings_music";
    public const string RESUME = "settings_resume";
    public const string LIFT_CLOSE = "settings_lift_close";
    public const string HOW_TO_PLAY_SEEN = "settings_how_to_play_seen";
    public const string PRACTICE = "settings_practice";
    public const string LEADERBOARD = "settings_leaderboard";
    public const string LEADERBOARD_ADDRESS = "settings_leaderboard_address";
    public const string PLAYER_NAME = "settings_player_name";
    public const string DEFAULT_PLAYER_NAME = "Player";
    public const string REDUCED_MOTION = "settings_reduced_motion";
    public const string HIGH_CONTRAST = "settings_high_contrast";
    public const string TEXT_SIZE = "settings_text_size";

    /// <summary>The text sizes a player may choose, in per cent of the layout's sizes.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];
    /// <summary>The tile look's stored choice: 1 shows each colour's symbol, 0 (or none) the plain tiles.</summary>
    public const string COLOR_SYMBOLS = "tile_symbols";

    private readonly World world;
    private IPreferences? cachedStore;
    private bool soundEffects, music, resume, liftClose, practice, reducedMotion, highContrast;
    private int textSize = 100;

    private GameSettings(World world) => this.world = world;

    /// <summary><paramref name="world"/>'s settings.</summary>
    public static GameSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(world, static w => new GameSettings(w));
    }

    /// <summary>Raised after any setting changed, on the main thread.</summary>
    public event Action? Changed;

    /// <summary>Sound effects play (on by default).</summary>
    public bool SoundEffects
    {
        get { Load(); return soundEffects; }
        set => Store(SOUND_EFFECTS, ref soundEffects, value);
    }

    /// <summary>The music plays (on by default).</summary>
    public bool Music
    {
        get { Load(); return music; }
        set => Store(MUSIC, ref music, value);
    }

    /// <summary>The game in progress is saved and continued on the next start (on by default).</summary>
    public bool Resume
    {
        get { Load(); return resume; }
        set => Store(RESUME, ref resume, value);
    }

    /// <summary>Tiles carry a symbol of their colour, for players who tell colours apart poorly (off by default); the
    /// game screen re-skins its tiles when it changes.</summary>
    public bool ColorSymbols
    {
        get => Vars.Get(COLOR_SYMBOLS, false);
        set
        {
            Vars.Set(COLOR_SYMBOLS, value);
            Changed?.Invoke();
        }
    }

    /// <summary>A picked-up piece stays close to the pointer (for a mouse) instead of rising 230 units above it (for a
    /// finger that would hide it). Unless the player has chosen, on where the pointer is a mouse and off for touch.</summary>
    public bool LiftClose
    {
        get { Load(); return liftClose; }
        set => Store(LIFT_CLOSE, ref liftClose, value);
    }

    /// <summary>Practice: the coach gives as many hints as asked for, instead of three a game (off by default).</summary>
    public bool Practice
    {
        get { Load(); return practice; }
        set => Store(PRACTICE, ref practice, value);
    }

    /// <summary>Finished daily games are sent to the leaderboard server (off by default: until the player turns it on the
    /// game makes no network call).</summary>
    public bool Leaderboard
    {
        get => Vars.Get(LEADERBOARD, false);
        set
        {
            Vars.Set(LEADERBOARD, value);
            Changed?.Invoke();
        }
    }

    /// <summary>The leaderboard server's address (http or https); the build's (<see cref="BuildSettings.LeaderboardAddress"/>)
    /// unless the player set another. Read back from the preferences, it is checked where it is used.</summary>
    public string LeaderboardAddress
    {
        get => Vars.Get(LEADERBOARD_ADDRESS, BuildSettings.LeaderboardAddress);
        set
        {
            Vars.Set(LEADERBOARD_ADDRESS, value);
            Changed?.Invoke();
        }
    }

    /// <summary>The name the leaderboard shows for the player.</summary>
    public string PlayerName
    {
        get => Vars.Get(PLAYER_NAME, DEFAULT_PLAYER_NAME);
        set
        {
            Vars.Set(PLAYER_NAME, value);
            Changed?.Invoke();
        }
    }

    /// <summary>Reduced motion: no shakes, no particles, no drifting or pulsing backdrop, so a screen at rest stays
    /// still (off by default).</summary>
    public bool ReducedMotion
    {
        get { Load(); return reducedMotion; }
        set => Store(REDUCED_MOTION, ref reducedMotion, value);
    }

    /// <summary>A high-contrast board: strong borders round every cell (off by default).</summary>
    public bool HighContrast
    {
        get { Load(); return highContrast; }
        set => Store(HIGH_CONTRAST, ref highContrast, value);
    }

    /// <summary>The text size in per cent (one of <see cref="TextSizes"/>; 100 by default, and for any other stored value):
    /// every label grows by it as far as its box lets it, at once (the world's text scale).</summary>
    public int TextSize
    {
        get { Load(); return textSize; }
        set
        {
            if (Array.IndexOf(TextSizes, value) < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TextSize)} must be one of {string.Join(", ", TextSizes)}");
            Load();
            Vars.Set(TEXT_SIZE, value);
            textSize = value;
            world.TextScale = value / 100f;
            Changed?.Invoke();
        }
    }

    /// <summary>The next text size after the one in force, round from the largest to 100 %.</summary>
    public int NextTextSize => TextSizes[(Array.IndexOf(TextSizes, TextSize) + 1) % TextSizes.Length];

    /// <summary>Puts the stored text size in force in the world (a scene that shows text calls this as it is built).</summary>
    public void ApplyTextSize() => Load();

    /// <summary>Whether a first run shows "How to play" (a player's session, as the host says; off for the bot, benchmarks and tests).</summary>
    public bool OfferHowToPlay { get; set; }

    /// <summary>Whether the first-run "How to play" has been shown (or skipped).</summary>
    public bool HowToPlaySeen
    {
        get => Vars.Get(HOW_TO_PLAY_SEEN, false);
        set => Vars.Set(HOW_TO_PLAY_SEEN, value);
    }

    private void Load()
    {
        var store = world.Services.Preferences;
        if (ReferenceEquals(store, cachedStore)) return;
        soundEffects = Vars.Get(SOUND_EFFECTS, true);
        music = Vars.Get(MUSIC, true);
        resume = Vars.Get(RESUME, true);
        liftClose = Vars.Get(LIFT_CLOSE, world.Services.PointerIsMouse);
        practice = Vars.Get(PRACTICE, false);
        reducedMotion = Vars.Get(REDUCED_MOTION, false);
        highContrast = Vars.Get(HIGH_CONTRAST, false);
        // A stored size that is not one of the choices (an edited or damaged file) reads as 100 %.
        int size = Vars.Get(TEXT_SIZE, 100);
        textSize = Array.IndexOf(TextSizes, size) >= 0 ? size : 100;
        world.TextScale = textSize / 100f;
        cachedStore = store;
    }

    private void Store(string name, ref bool field, bool value)
    {
        Load();
        Vars.Set(name, value);
        field = value;
        Changed?.Invoke();
    }
}
