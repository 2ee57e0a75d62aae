/*
 * Builds the demo's screen from code: DemoModule registers Build under Name and returns that name
 * as the scene to start with. Build first takes the art from DemoArt, then hangs the widgets under
 * one canvas root. After it returns, tweens and the button's click handler drive what moves, and
 * the handler keeps its state in captured locals rather than fields.
 */
using System.Numerics;
using Engine;

namespace Desktop.Demo;

/// <summary>The demo scene: a title, tinted and greyed tiles from one atlas, a spinning badge, a progress bar and a button that tweens.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Color[] TileColours =
    [
        Color.FromHex("E65050"), Color.FromHex("F0B43C"), Color.FromHex("5AC878"), Color.FromHex("5096F0"),
        Color.FromHex("B46EE6"), Color.FromHex("3CC8C8"), Color.FromHex("F07896"), Color.FromHex("A0A0B4"),
    ];

    public static void Build()
    {
        var atlas = DemoArt.BuildAtlas();
        // The ! only silences the compiler, so this name and the next must match sprites in the
        // atlas that DemoArt builds.
        var tile = atlas.GetSprite("Tile")!;
        var badge = atlas.GetSprite("Badge")!;

        var canvas = Ui.Canvas("Canvas");
        var root = canvas.Transform;
        var background = Ui.Stretched(root, "Background").SceneObject.AddComponent<Image>();
        background.Color = Color.FromHex("222848");
        background.RaycastTarget = false;

        Ui.Label(root, "Title", new Vector2(0, 500), new Vector2(700, 80), "Vellomar Block Puzzle", 56f, Color.White);
        Ui.Label(root, "Subtitle", new Vector2(0, 430), new Vector2(700, 40), "engine demo - the game is not plugged in yet", 24f, Color.FromHex("A0A8D0"));

        // A board of tiles: the bottom rows greyed, with strength rising row by row.
        const float pitch = 83f;
        for (int r = 0; r < 6; r++)
        for (int c = 0; c < 8; c++)
        {
            // Subtracting 3.5 centres the eight columns on x = 0, from -290.5 to 290.5; rows go
            // down from y = 300 to -115. Tiles of 79 at a pitch of 83 leave gaps of 4.
            var pos = new Vector2((c - 3.5f) * pitch, 300 - r * pitch);
            // Each row starts three colours further on, wrapping at eight: row 5, column 7 gives
            // 22 % 8 = 6.
            var img = Ui.Image(root, $"Tile{r}{c}", pos, new Vector2(79, 79), tile, TileColours[(r * 3 + c) % TileColours.Length]);
            img.RaycastTarget = false;
            if (r >= 4)
            {
                var grey = img.SceneObject.AddComponent<GrayscaleEffect>();
                grey.Strength = r == 4 ? 0.5f : 1f;
            }
        }

        var spinner = Ui.Image(root, "Badge", new Vector2(-200, -300), new Vector2(140, 140), badge, Color.FromHex("F0B43C"));
        spinner.RaycastTarget = false;
        spinner.Transform.TweenRotation(360f, 4f).SetEase(Ease.Linear).SetLoops(-1);

        var progress = Ui.Slider(root, "Progress", new Vector2(0, -460), new Vector2(560, 36), Color.FromHex("141830"), Color.FromHex("5AC878"));
        progress.TweenValue(1f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var button = Ui.Button(root, "Button", new Vector2(120, -300), new Vector2(300, 110), tile, Color.FromHex("5096F0"), "Tap me", 40f);
        var sound = button.SceneObject.AddComponent<AudioSource>();
        // Made once here, so every tap replays the same clip.
        var beep = DemoArt.Beep();
        var counter = Ui.Label(root, "Taps", new Vector2(120, -390), new Vector2(300, 40), "taps: 0", 28f, Color.FromHex("A0A8D0"));
        int taps = 0;
        button.OnClick.AddListener(() =>
        {
            taps++;
            counter.Text = "taps: " + taps;
            Console.Out.WriteLine(counter.Text);   // so a check of the host can count the clicks that arrived
            sound.PlayOneShot(beep);
            // A tap may land while the last pulse still runs; stopping it and resetting the scale
            // first makes each pulse start from 1, not from a half-grown size.
            button.Transform.KillTweens();
            button.Transform.LocalScale = Vector3.One;
            button.Transform.TweenScale(1.25f, 0.12f).SetLoops(2, LoopType.Yoyo);
            spinner.Transform.ShakePosition(0.3f, 12f);
        });

        canvas.SceneObject.AddComponent<DemoScreenshotKey>();
        new SceneObject("EventSystem").AddComponent<InputDispatcher>();
    }
}
