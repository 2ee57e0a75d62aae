using Engine;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>A texture gives up its pixels only when its maker allowed it, and says so when they are asked for later.</summary>
public sealed class TextureDropTests
{
    [Fact]
    public void ADroppableTextureKeepsItsSizeAndRefusesToBeReadOrChanged()
    {
        var t = new Texture("Picture", 4, 2) { DroppableOnceCopied = true };
        t.DropPixels();
        Assert.True(t.PixelsDropped);
        Assert.Equal((4, 2), (t.Width, t.Height));
        var read = Assert.Throws<InvalidOperationException>(() => t.Pixels);
        Assert.Contains("'Picture'", read.Message);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => t.MarkChanged());
    }

    [Fact]
    public void ATextureNotMarkedDroppableKeepsItsPixels()
    {
        var t = new Texture("Atlas", 2, 2);
        Assert.Throws<InvalidOperationException>(() => t.DropPixels());
        Assert.False(t.PixelsDropped);
        Assert.Equal(16, t.Pixels.Length);
    }
}
