/*
 * Checks how the static Resources lookups find what was put into the host's world, either as text
 * bytes or as builders that run on demand. Each test starts an empty scene first, so that there is
 * a world to fill.
 */
using System.Text;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class ResourceTests
{
    [Fact]
    public void TextsOfAFolderComeInOrdinalOrderAndMissingOnesAreNullOrANamedError()
    {
        using var host = TestScene.Start(() => { });
        var r = host.World.Resources;
        r.AddText("Shapes/b", Encoding.UTF8.GetBytes("B"));
        // Added after b and with a byte order mark, so the listing must sort by name and the
        // decoded text must lose the mark.
        r.AddText("Shapes/a", Encoding.UTF8.GetBytes("\uFEFFA"));
        r.AddText("Other/c", Encoding.UTF8.GetBytes("C"));
        var all = Resources.LoadAll<TextAsset>("Shapes");
        Assert.Equal(["a", "b"], all.Select(t => t.Name));
        Assert.Equal("A", all[0].Text);
        Assert.Null(Resources.LoadText("Shapes/zzz"));
        var e = Assert.Throws<InvalidOperationException>(() => Resources.LoadRequired<SceneObject>("Prefabs/Missing"));
        Assert.Contains("'Prefabs/Missing'", e.Message);
    }

    [Fact]
    public void BuildersRunOnceAndAreFoundByFolder()
    {
        using var host = TestScene.Start(() => { });
        int built = 0;
        host.World.Resources.Register("SFX/Effect/Pick", () => { built++; return new AudioClip("Pick", 100, new float[10]); });
        host.World.Resources.Register("SFX/Effect/Fill", () => new AudioClip("Fill", 100, new float[10]));
        Assert.Equal(["Fill", "Pick"], Resources.LoadAll<AudioClip>("SFX/Effect").Select(c => c.Name));
        // LoadAll has already built Pick, so this load must return the stored clip and leave the
        // counter at 1.
        Resources.Load<AudioClip>("SFX/Effect/Pick");
        Assert.Equal(1, built);
        Assert.Null(Resources.Load<SceneObject>("SFX/Effect/Pick"));
    }
}
