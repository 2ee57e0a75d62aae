/*
 * Tests what the Startup component does for the whole program: it fixes the number format and
 * saves the screen on F12 with a short note about the result. Each test puts the component into a
 * small world, points the data path at a temporary folder, presses the key and steps frames. The
 * picture belongs to the frame of the key press and the note appears one step later, so the number
 * of steps matters. File names come from Startup.Now, a static clock that the tests replace and
 * Dispose puts back.
 */
using System.Globalization;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here. The Guid keeps runs apart, so leftovers of one cannot
    /// change the file names another expects.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "startup-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the test body replaces the clock; as it is static, a fake left in place would
    /// reach later tests.
    /// </summary>
    private readonly Func<DateTime> realNow = Startup.Now;

    public void Dispose()
    {
        Startup.Now = realNow;
        // A test may leave a directory, a plain file or nothing at this path, so both kinds are
        // looked for.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (File.Exists(folder)) File.Delete(folder);
    }

    [Fact]
    public void ScoresReadWithCommaSeparatorsWhateverTheMachineCulture()
    {
        // German writes 1205 with a point, as 1.205, so the comma below shows that the machine's
        // culture does not get through.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Startup? startup = null;
        using var world = new TestWorld(() => startup = TestWorld.Add<Startup>());
        Assert.True(startup!.IsInitialized);
        Assert.Equal("1,205", 1205.ToString(GameUI.SCORE_FORMAT));
        Assert.Equal("0", 0.ToString(GameUI.SCORE_FORMAT));
    }

    [Fact]
    public void F12SavesTheScreenUnderTheDataFolderNamedByTheLocalTime()
    {
        Startup.Now = () => new DateTime(2026, 3, 9, 14, 5, 7);
        using var world = new TestWorld(() => TestWorld.Add<Startup>());
        // Set after the world is built but before the key is pressed, which is early enough
        // because the path is needed only when a screenshot is taken.
        world.World.Services.DataPath = folder;
        world.Host.PressKey(Key.F12);
        world.Step();
        world.Host.PressKey(Key.F12);
        world.Step();
        world.Host.PressKey(Key.F12);
        world.Step();
        // One more frame, so that the last press is carried through as well.
        world.Step();

        string shots = Path.Combine(folder, "Screenshots");
        var capture = (RecordingCapture)world.World.Services.Capture;
        // Captures within one second never share a file: the first keeps the plain name.
        Assert.Equal([Path.Combine(shots, "2026-03-09 14-05-07.png"), Path.Combine(shots, "2026-03-09 14-05-07-2.png"),
            Path.Combine(shots, "2026-03-09 14-05-07-3.png")], capture.Paths);
        Assert.True(Directory.Exists(shots));
    }

    [Fact]
    public void F12SaysTheScreenshotWasSavedWithItsFileNameForAMomentAfterThePictureWasTaken()
    {
        Startup.Now = () => new DateTime(2026, 3, 9, 14, 5, 9);
        Startup? startup = null;
        using var world = new TestWorld(() => startup = TestWorld.Add<Startup>());
        world.World.Services.DataPath = folder;
        world.Host.PressKey(Key.F12);
        world.Step();
        // Not in the frame whose picture is taken: the note would be in the screenshot.
        Assert.Null(startup!.Notice?.Shown);
        world.Step();
        Assert.Equal("Screenshot saved\n2026-03-09 14-05-09.png", startup.Notice!.Shown);
        // The two waits fall either side of the note's end: half a second before it the note is
        // still up, and after one more second it is half a second past.
        world.Host.StepSeconds(ScreenshotNotice.SECONDS - 0.5f);
        Assert.NotNull(startup.Notice.Shown);
        world.Host.StepSeconds(1f);
        Assert.Null(startup.Notice.Shown);
    }

    [Fact]
    public void TheNextScreenshotDoesNotShowTheNoteAboutTheLastOne()
    {
        Startup.Now = () => new DateTime(2026, 3, 9, 14, 5, 10);
        Startup? startup = null;
        using var world = new TestWorld(() => startup = TestWorld.Add<Startup>());
        world.World.Services.DataPath = folder;
        world.Host.PressKey(Key.F12);
        // The first step takes the picture and the second brings up the note, so the next press
        // comes while it is showing.
        world.Step(2);
        Assert.NotNull(startup!.Notice!.Shown);
        world.Host.PressKey(Key.F12);
        world.Step();
        Assert.Null(startup.Notice.Shown);   // hidden in the frame the second picture is taken from
        world.Step();
        // The clock stands still, so the second picture of the same second gets the -2 ending, and
        // the note names the new file.
        Assert.Equal("Screenshot saved\n2026-03-09 14-05-10-2.png", startup.Notice.Shown);
    }

    [Fact]
    public void AScreenshotThatCouldNotBeWrittenSaysSoInsteadOfSaved()
    {
        Startup? startup = null;
        using var world = new TestWorld(() => startup = TestWorld.Add<Startup>());
        world.World.Services.DataPath = folder;
        ((RecordingCapture)world.World.Services.Capture).Problem = "the disk is full";
        world.Host.PressKey(Key.F12);
        // The note must wait for the outcome of the write, which is why it can report the failure.
        world.Step(2);
        Assert.Equal(ScreenshotNotice.NOT_SAVED, startup!.Notice!.Shown);
    }

    [Fact]
    public void AScreenshotNameAlreadyOnDiskIsNotOverwritten()
    {
        Startup.Now = () => new DateTime(2026, 3, 9, 14, 5, 8);
        string shots = Path.Combine(folder, "Screenshots");
        Directory.CreateDirectory(shots);
        // This file was not made by the running world, so the name has to be checked against the
        // disk and not just against names already given out.
        File.WriteAllText(Path.Combine(shots, "2026-03-09 14-05-08.png"), "an earlier run's picture");
        using var world = new TestWorld(() => TestWorld.Add<Startup>());
        world.World.Services.DataPath = folder;
        world.Host.PressKey(Key.F12);
        world.Step();
        world.Step();
        Assert.Equal([Path.Combine(shots, "2026-03-09 14-05-08-2.png")], ((RecordingCapture)world.World.Services.Capture).Paths);
    }

    [Fact]
    public void WithoutADataFolderTheScreenshotGoesUnderTheGamesTempFolder()
    {
        Startup.Now = () => new DateTime(2026, 3, 9, 14, 5, 7);
        using var world = new TestWorld(() => TestWorld.Add<Startup>());
        // Null stands for no data folder, and the path then starts from the system's temporary
        // folder.
        world.World.Services.DataPath = null;
        world.Host.PressKey(Key.F12);
        world.Step();
        world.Step();
        var expected = Path.Combine(Path.GetTempPath(), "BlockPuzzle", "Screenshots", "2026-03-09 14-05-07.png");
        Assert.Equal([expected], ((RecordingCapture)world.World.Services.Capture).Paths);
    }

    [Fact]
    public void DataFolderThatCannotBeWrittenCostsTheScreenshotNotTheGame()
    {
        // A file holding the folder's name makes it impossible to create Screenshots below it.
        File.WriteAllText(folder, "a file where the data folder should be");
        using var world = new TestWorld(() => TestWorld.Add<Startup>());
        world.World.Services.DataPath = folder;
        world.Host.PressKey(Key.F12);
        world.Step();
        // Reaching the end of this step without an exception is half of the test; the empty list
        // is the other half.
        world.Step();
        Assert.Empty(((RecordingCapture)world.World.Services.Capture).Paths);
    }
}
