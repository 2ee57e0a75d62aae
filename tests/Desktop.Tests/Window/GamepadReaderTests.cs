/*
 * Plays the real game scene on a headless host through a pad whose buttons and stick are plain
 * members that a test sets. A test changes the pad, then Frames has the reader turn that state
 * into the world's input before each step. The constructor brings the scene to a dealt tray, and
 * the checks read the GameUI found in the running scene. The reader has to remember buttons and
 * stick from frame to frame, so one reader serves a whole test.
 */
using BlockPuzzle;
using Desktop.Window;
using Engine;
using Raylib_cs;
using Xunit;

namespace Desktop.Tests.Window;

/// <summary>A scripted pad read by the host's gamepad reader plays the real game scene: no device, no pointer event.</summary>
public sealed class GamepadReaderTests : IDisposable
{
    private sealed class ScriptedPad : IGamepadSource
    {
        public bool IsAvailable { get; set; } = true;
        public readonly HashSet<GamepadButton> Down = [];
        public float X;

        public bool IsDown(GamepadButton button) => Down.Contains(button);

        public float Axis(GamepadAxis axis) => axis switch { GamepadAxis.LeftX => X, _ => 0f };
    }

    private readonly HeadlessHost host;
    private readonly ScriptedPad pad = new();
    private readonly GamepadReader reader = new();

    public GamepadReaderTests()
    {
        // A static value outlives the test, so it is set here each time, before the scene starts.
        Const.BLOCK_SET_COUNT = 10;
        host = new HeadlessHost(seed: 3);
        host.World.MakeCurrent();
        BlockPuzzleGame.Register(host.World);
        host.Start(BlockPuzzleGame.GAME_SCENE);
        Frames(2);
        // The tests pick up slot 0 at once, so its piece must have been dealt first; a deal that
        // does not come in time fails here.
        Assert.True(host.RunUntil(() => UI.Previews[0].BlockSetData is not null, 120));
        Frames(2);
    }

    public void Dispose() => host.Dispose();

    private GameUI UI => SceneObject.FindObjectOfType<GameUI>()!;

    // The host's order: read the pad, then step the world.
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            reader.Queue(host.World.Input, pad, host.Time);
            host.Step();
        }
    }

    /// <summary>
    /// One frame down and one frame up: without the second, pressing the same button again would
    /// look like holding it.
    /// </summary>
    private void Press(GamepadButton button)
    {
        pad.Down.Add(button);
        Frames(1);
        pad.Down.Remove(button);
        Frames(1);
    }

    [Fact]
    public void TheRightShoulderPicksTheFirstPieceTheDPadMovesItAndAPlacesItWhereItStands()
    {
        // Counted now because the preview is empty once the piece is placed; on an empty board the
        // score is then this count.
        int cells = UI.Previews[0].BlockCount;
        Press(GamepadButton.RightTrigger1);
        Assert.Equal(0, UI.KeyboardSlot);
        Assert.True(UI.Previews[0].IsDragging);
        Press(GamepadButton.LeftFaceRight);
        Press(GamepadButton.LeftFaceDown);
        Assert.Equal((4, 4), UI.KeyboardCell);
        Press(GamepadButton.RightFaceDown);
        Frames(30);
        Assert.Null(UI.Previews[0].BlockSetData);
        Assert.Equal(cells, UI.Score);
        Assert.True(host.World.Input.GamepadInUse);
        Assert.False(host.World.Input.IsPointerDown);   // nothing went through the pointer
    }

    [Fact]
    public void AStickPushedPastHalfWayMovesOneCellAndHeldOnRepeatsUntilItIsLetGo()
    {
        Press(GamepadButton.RightTrigger1);
        var start = UI.KeyboardCell;
        pad.X = -0.4f;   // under half way: nothing
        Frames(5);
        Assert.Equal(start, UI.KeyboardCell);
        pad.X = -0.9f;
        Frames(1);
        Assert.Equal(start.Column - 1, UI.KeyboardCell.Column);
        // The first repeat comes after the delay and the second one interval later. With the first
        // move that makes three cells, or fewer if the piece reaches column 0. Times 60 turns
        // seconds into frames.
        Frames((int)Math.Ceiling((GamepadReader.RepeatDelay + GamepadReader.RepeatInterval) * 60) + 1);
        Assert.Equal(Math.Max(start.Column - 3, 0), UI.KeyboardCell.Column);
        pad.X = -0.35f;   // still past the let-go point: the repeats go on
        Frames(10);
        int held = UI.KeyboardCell.Column;
        pad.X = 0f;
        Frames(60);
        Assert.Equal(held, UI.KeyboardCell.Column);
        Assert.Equal(0, held);
    }

    [Fact]
    public void StartPausesWithTheHeldPieceBackInItsSlotAndStartResumes()
    {
        Press(GamepadButton.RightTrigger1);
        Press(GamepadButton.MiddleRight);
        Frames(30);
        Assert.False(UI.Previews[0].IsDragging);
        Assert.Equal(-1, UI.KeyboardSlot);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        Press(GamepadButton.MiddleRight);
        Frames(30);
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        Assert.NotNull(UI.Previews[0].BlockSetData);
    }

    [Fact]
    public void APadUnpluggedWithAButtonDownLetsTheButtonGo()
    {
        pad.Down.Add(GamepadButton.RightFaceRight);
        Frames(1);
        Assert.True(host.World.Input.GetKey(Key.PadB));
        // The button stays in Down, so only the pad's absence can release the key.
        pad.IsAvailable = false;
        Frames(1);
        Assert.False(host.World.Input.GetKey(Key.PadB));
    }
}
