using Core;

namespace BlockPuzzle;

/// <summary>The game's fixed numbers and names. Only <see cref="BLOCK_SET_COUNT"/> changes, when the shapes load.</summary>
public static class Const
{
    public const string TITLE = "Vellomar Block Puzzle";
    public const string COMPANY = "VellomarGames";

    // Keys of the build's settings (Resources/Settings/BuildSettings.json).
    public const string SETTING_PACKAGE_NAME_AOS = "package_name_aos";
    public const string SETTING_PACKAGE_NAME_IOS = "package_name_ios";
    public const string SETTING_STORE_URL_AOS = "store_url_aos";
    public const string SETTING_STORE_URL_IOS = "store_url_ios";

    /// <summary>The Android application identifier (a setting of the build).</summary>
    public static string PACKAGE_NAME_AOS => BuildSettings.Get(SETTING_PACKAGE_NAME_AOS);

    /// <summary>The iOS bundle identifier (a setting of the build).</summary>
    public static string PACKAGE_NAME_IOS => BuildSettings.Get(SETTING_PACKAGE_NAME_IOS);

    /// <summary>The game's page in the Android application store (a setting of the build).</summary>
    public static string STORE_URL_AOS => BuildSettings.Get(SETTING_STORE_URL_AOS);

    /// <summary>The game's page in the iOS application store (a setting of the build).</summary>
    public static string STORE_URL_IOS => BuildSettings.Get(SETTING_STORE_URL_IOS);

    public const int SCREEN_WIDTH = 720;
    public const int SCREEN_HEIGHT = 1280;

    /// <summary>Width of one cell in layout units: the column pitch of the board and of the tray grid.</summary>
    public const float BLOCK_WIDTH = 83f;

    /// <summary>Height of one cell: the row pitch of the board and of the tray grid.</summary>
    public const float BLOCK_HEIGHT = 83f;

    public const int MAX_HCOUNT = 8;
    public const int MAX_VCOUNT = 8;

    /// <summary>How far a picked-up piece is lifted above the pointer; also the height of its pivot marker.</summary>
    public const float MOUSE_OFFSET_Y = 230f;

    public const int PREVIEW_MAX_HCOUNT = 5;
    public const int PREVIEW_MAX_VCOUNT = 5;

    /// <summary>Size of the shape catalogue: 10 until the shapes are loaded, then the number loaded.</summary>
    public static int BLOCK_SET_COUNT = 10;

    public const int PREVIEW_COUNT = 3;
    public const int BLOCK_SPRITE_COUNT = 8;

    /// <summary>Starting acceleration of a falling cell, in world units per second squared.</summary>
    public const float GRAVITY = 3000f;

    /// <summary>A falling cell rebounds at its first MAX_BOUNCE + 1 overshoots and settles at the next.</summary>
    public const int MAX_BOUNCE = 5;

    /// <summary>Fraction of its speed that a cell keeps, reversed, at each rebound.</summary>
    public const float BOUNCY = 0.1f;

    public const int COUNT_FOR_ITEM_UNLOCK = 30;
    public const int MAX_REWARDED_COUNT = 3;
}
