using System.Numerics;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>A refusal shown above the tray keeps clear of the score, the best score and the top's buttons in every
/// window shape and at every text size.</summary>
public sealed class RefusalPlaceTests
{
    public static TheoryData<int, int, int> ShapesAndSizes()
    {
        var data = new TheoryData<int, int, int>();
        int[][] shapes = WindowShapes;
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
            .Select(n => (Name: n, Box: Of((RectTransform)root.FindRequired(n))))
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
                var panel = Of(SceneObject.FindObjectOfType<Tooltip>()!.Panel);
                foreach (var (name, box) in keepClear)
                    if (Overlap(panel, box))
                        faults.Add($"\"{message}\" of slot {slot + 1} at {panel} touches {name} at {box}");
                game.StepSeconds(RefusalCue.MESSAGE_SECONDS);
            }
        Assert.True(faults.Count == 0, $"{width} x {height} at {textSize} %:\n" + string.Join("\n", faults));
    }

    // The score's drawn lines: as tall as the size they are drawn at, as wide as the label's box (the widest it may be).
    private static Box TextBox(Label label)
    {
        var full = Of(label.RectTransform);
        float h = label.DrawnFontSize * label.RectTransform.LossyScale.Y, y = label.RectTransform.Position.Y;
        return new Box(full.L, y - h * 0.5f, full.R, y + h * 0.5f);
    }
}
