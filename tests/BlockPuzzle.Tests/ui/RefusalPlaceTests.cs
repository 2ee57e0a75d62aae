using System.Numerics;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>A refusal shown above the tray keeps clear of the score, the best score and the top's buttons in every
/// window shape and at every text size.</summary>
public sealed class RefusalPlaceTests
{
    public static TheoryData<int, int, int> ShapesAndSizes()
    {
        var data = new TheoryData<int, int, int>();
        int[][] shapes = [[405, 720], [720, 1280], [1080, 2400], [1000, 1000], [1280, 720], [1920, 1080], [1024, 768], [3440, 1440]];
        foreach (var s in shapes)
            foreach (int size in GameSettings.TextSizes)
                data.Add(s[0], s[1], size);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndSizes))]
    public void TheTraysRefusalsTouchNeitherScoreNorButton(int width, int height, int textSize)
    {
        using var game = new GameSceneFixture(shapes: ["X", "XX\nXX"], screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        GameSettings.Of(game.World).TextSize = textSize;
        game.StepToFirstDeal();
        game.UI.OnAddScore(1_397);   // beats the stored best of 0: both texts show it
        game.Step();

        var root = SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot;
        var keepClear = new[] { "SettingsButton", "MuteButton", "PauseButton", "HintButton" }
            .Select(n => (Name: n, Box: Box((RectTransform)root.FindRequired(n))))
            .Append(("RecordText", TextBox(game.UI.RecordText)))
            .Append(("BestText", TextBox(game.UI.BestText)))
            .ToList();
        var faults = new List<string>();
        string[] messages = [RefusalCue.PIECE_FITS_NOWHERE, RefusalCue.PIECE_FITS_NOW, RefusalCue.DISCARD_NOT_NEEDED, RefusalCue.NO_DISCARDS_LEFT];
        for (int slot = 0; slot < Const.PREVIEW_COUNT; slot++)
            foreach (string message in messages)
            {
                var preview = game.Preview(slot);
                game.UI.Refusal!.Refuse(preview.Transform, preview.Root, message, GameUI.TrayMessageOffset);
                game.Step();
                Assert.Equal(message, game.UI.Refusal.Message);
                var panel = Box(SceneObject.FindObjectOfType<Tooltip>()!.Panel);
                foreach (var (name, box) in keepClear)
                    if (Overlap(panel, box))
                        faults.Add($"\"{message}\" of slot {slot + 1} at {panel} touches {name} at {box}");
                game.StepSeconds(RefusalCue.MESSAGE_SECONDS);
            }
        Assert.True(faults.Count == 0, $"{width} x {height} at {textSize} %:\n" + string.Join("\n", faults));
    }

    // The score's drawn lines: as tall as the size they are drawn at, as wide as the label's box (the widest it may be).
    private static (float L, float B, float R, float T) TextBox(Label label)
    {
        var full = Box(label.RectTransform);
        float h = label.DrawnFontSize * label.RectTransform.LossyScale.Y, y = label.RectTransform.Position.Y;
        return (full.L, y - h * 0.5f, full.R, y + h * 0.5f);
    }

    private static (float L, float B, float R, float T) Box(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
        foreach (var c in corners)
        {
            l = MathF.Min(l, c.X); r = MathF.Max(r, c.X);
            b = MathF.Min(b, c.Y); t = MathF.Max(t, c.Y);
        }
        return (l, b, r, t);
    }

    private static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;
}
