/*
 * Tests that SFX plays registered effect clips by name, spreading them over its audio sources in
 * turn. The constructor registers small silent clips in a test world, and the tests read the plays
 * back from that world's recording audio.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class SFXTests : IDisposable
{
    private readonly TestWorld world = new();

    public SFXTests()
    {
        foreach (string name in new[] { "Pick", "Fill" })
            world.World.Resources.Register($"SFX/Effect/{name}", () => new AudioClip(name, 8000, new float[80]));
        // Not under "SFX/Effect": never played.
        world.World.Resources.Register("SFX/Music/Play", () => new AudioClip("Play", 8000, new float[80]));
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TwentyOnePlaysInOneFrameUseEverySourceOnceAndTheFirstTwice()
    {
        // No frame is stepped between the plays. With 20 sources, plays 0 to 19 use a different
        // one each and play 20 comes round to the first.
        for (int i = 0; i < 21; i++) SFX.Instance.Play("Pick");
        IReadOnlyList<RecordingAudio.PlayRecord> plays = world.Host.Audio.Recent;
        Assert.Equal(21, plays.Count);
        Assert.All(plays, p => Assert.True(p.OneShot));
        Assert.Equal(20, plays.Select(p => p.Source).Distinct().Count());
        Assert.Equal(plays[0].Source, plays[20].Source);
        Assert.Equal("(Singleton) SFX", SFX.Instance.SceneObject.Name);
    }

    [Fact]
    public void NameWithoutAClipPlaysNothing()
    {
        // Remove has no clip at all, and Play has one only outside the effects path, so neither
        // may count as a play.
        SFX.Instance.Play("Remove");
        SFX.Instance.Play("Play");
        Assert.Equal(0, world.Host.Audio.TotalPlays);
        SFX.Instance.Play("Fill");
        Assert.Equal(1, world.Host.Audio.CountOf("Fill"));
    }
}
