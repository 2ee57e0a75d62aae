/*
 * Checks that the art cache gives back what was written to it and refuses bytes that are changed,
 * cut short, extended or written under another key. Pieces builds one entry of each kind, Written
 * turns them into file bytes in memory, and Read parses such bytes under Key. A refusal is a null
 * list with a problem text, while a missing file gives null and no problem. The tests that patch
 * sizes rely on WidthOffset, so a change to the layout or to the first piece's names must be
 * carried over to it.
 */
using System.Buffers.Binary;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class ArtCacheTests
{
    private static readonly Guid Key = new("0b5c6a1e-3f0e-4a61-9d55-2f3c7a8e9b10");

    // A small set of every kind of piece: an atlas of two sprites, a sprite over part of its own texture, a clip.
    private static List<ArtCache.Entry> Pieces()
    {
        // Four bytes a pixel make 4 * 2 * 4 = 32. The values end at 31 * 7 = 217, so none wraps
        // and all differ, and a shifted pixel shows.
        var atlasTexture = new Texture("Atlas", 4, 2, [.. Enumerable.Range(0, 32).Select(i => (byte)(i * 7))]);
        var atlas = new SpriteAtlas("Tiles", atlasTexture);
        atlas.Add("01", 0, 0, 2, 2);
        atlas.Add("02", 2, 0, 2, 2);
        var picture = new Texture("Planet", 3, 3, [.. Enumerable.Range(0, 36).Select(i => (byte)(255 - i))]);
        var sprite = new Sprite("Body", picture, 1, 0, 2, 3);
        var clip = new AudioClip("Pick", 22_050, [0f, 0.5f, -1f, 0.25f]);
        return
        [
            new("Atlas/Tiles", ArtCache.Kind.Atlas, atlas, atlasTexture.Pixels),
            new("Art/Planet", ArtCache.Kind.Sprite, sprite, picture.Pixels),
            new("SFX/Effect/Pick", ArtCache.Kind.Clip, clip),
        ];
    }

    /// <summary>
    /// The key is a parameter because Read expects Key: writing under a different one produces the
    /// mismatch.
    /// </summary>
    private static byte[] Written(Guid key)
    {
        var stream = new MemoryStream();
        ArtCache.Write(stream, key, Pieces());
        return stream.ToArray();
    }

    private static IReadOnlyList<ArtCache.Entry>? Read(byte[] bytes, out string? problem) =>
        ArtCache.Read(new MemoryStream(bytes), Key, out problem);

    [Fact]
    public void WhatIsWrittenReadsBackPieceForPiece()
    {
        var entries = Read(Written(Key), out string? problem);

        Assert.Null(problem);
        Assert.NotNull(entries);
        Assert.Equal(["Atlas/Tiles", "Art/Planet", "SFX/Effect/Pick"], entries.Select(e => e.Path));
        var atlas = Assert.IsType<SpriteAtlas>(entries[0].Value);
        Assert.Equal(("Tiles", "Atlas", 4, 2), (atlas.Name, atlas.Texture.Name, atlas.Texture.Width, atlas.Texture.Height));
        // Pieces builds equal content on each call, so a fresh set serves as the expected one.
        Assert.Equal(((SpriteAtlas)Pieces()[0].Value).Texture.Pixels, atlas.Texture.Pixels);
        Assert.Equal((2, 0, 2, 2), (atlas.GetSprite("02")!.X, atlas.GetSprite("02")!.Y, atlas.GetSprite("02")!.Width, atlas.GetSprite("02")!.Height));
        var sprite = Assert.IsType<Sprite>(entries[1].Value);
        Assert.Equal(("Body", "Planet", 1, 0, 2, 3), (sprite.Name, sprite.Texture.Name, sprite.X, sprite.Y, sprite.Width, sprite.Height));
        Assert.Equal(((Sprite)Pieces()[1].Value).Texture.Pixels, sprite.Texture.Pixels);
        var clip = Assert.IsType<AudioClip>(entries[2].Value);
        Assert.Equal(("Pick", 22_050), (clip.Name, clip.SampleRate));
        Assert.Equal([0f, 0.5f, -1f, 0.25f], clip.Samples);
    }

    [Fact]
    public void PixelsHeldForWritingAreWrittenEvenAfterTheTextureDroppedThem()
    {
        var pieces = Pieces();
        var texture = ((SpriteAtlas)pieces[0].Value).Texture;
        // Taken before the drop, to compare with at the end; the entry got its own reference to
        // the pixels in Pieces.
        byte[] asBuilt = texture.Pixels;
        texture.DroppableOnceCopied = true;
        texture.DropPixels();
        var stream = new MemoryStream();
        ArtCache.Write(stream, Key, pieces);

        var atlas = Assert.IsType<SpriteAtlas>(ArtCache.Read(new MemoryStream(stream.ToArray()), Key, out _)![0].Value);
        Assert.Equal(asBuilt, atlas.Texture.Pixels);
    }

    [Fact]
    public void AFileOfAnotherVersionOfTheGameIsNotUsed()
    {
        Assert.Null(Read(Written(Guid.NewGuid()), out string? problem));
        Assert.Contains("another version", problem);
    }

    [Fact]
    public void EveryChangedByteIsRefused()
    {
        byte[] good = Written(Key);
        for (int i = 0; i < good.Length; i++)
        {
            byte[] bad = (byte[])good.Clone();
            // Flipping one bit always alters the byte, for example 0x00 to 0x10, so no round tests
            // an unchanged file.
            bad[i] ^= 0x10;
            Assert.True(Read(bad, out string? problem) is null, $"a change at byte {i} of {good.Length} was read as a good cache");
            Assert.NotNull(problem);
        }
    }

    [Fact]
    public void EveryShorterFileAndALongerOneAreRefused()
    {
        // The loop starts at 0, so the empty file is covered too.
        byte[] good = Written(Key);
        for (int n = 0; n < good.Length; n++)
            Assert.True(Read(good[..n], out string? problem) is null && problem is not null, $"the first {n} of {good.Length} bytes were read as a good cache");
        Assert.Null(Read([.. good, 0], out string? longer));
        Assert.NotNull(longer);
    }

    // Offsets in the file of the first picture's width and of the clip's sample count (see the layout in ArtCache).
    private static int WidthOffset => 4 + 4 + 16 + 4 + 1 + (2 + "Atlas/Tiles".Length) + (2 + "Tiles".Length) + (2 + "Atlas".Length);

    /// <summary>
    /// The next test counts 4096 as within the cap, so 4097 is the first width above it; 0 and -1
    /// try the low side.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(4097)]
    [InlineData(0)]
    public void AClaimedSizeBeyondItsCapOrTheFileIsRefusedBeforeItIsAllocated(int width)
    {
        byte[] bad = Written(Key);
        // WidthOffset is 56 here: 29 bytes, then 13, 7 and 7 for the three strings, each its
        // length plus 2.
        BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(WidthOffset), width);

        Assert.Null(Read(bad, out string? problem));
        Assert.NotNull(problem);
    }

    [Fact]
    public void ASizeWithinItsCapButBeyondTheFileIsRefusedBeforeItIsAllocated()
    {
        byte[] bad = Written(Key);
        BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(WidthOffset), 4096);
        // The height follows four bytes after the width. Together they claim 4096 * 4096 * 4 =
        // 67,108,864 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(WidthOffset + 4), 4096);
        // Read after the file is built, and counted for this thread only, so neither Written nor
        // tests on other threads add to the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(Read(bad, out string? problem));
        // The wording shows that the size check refused the file, not another check that the
        // patched bytes might trip.
        Assert.Contains("more than", problem);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "a 64 MB picture was allocated for a file of a few hundred bytes");
    }

    [Fact]
    public void AMissingFileIsNoProblemAndAnotherFileIsOne()
    {
        string folder = Directory.CreateTempSubdirectory("art-cache-").FullName;
        try
        {
            Assert.Null(ArtCache.TryRead(Path.Combine(folder, "art.cache"), Key, out string? missing));
            Assert.Null(missing);
            string other = Path.Combine(folder, "other");
            File.WriteAllText(other, "{\"best_record\": 10}");
            Assert.Null(ArtCache.TryRead(other, Key, out string? notCache));
            Assert.Contains("not an art cache", notCache);
            // A folder exists but cannot be read as a file, so it must report a problem instead of
            // passing as missing or throwing.
            Assert.Null(ArtCache.TryRead(folder, Key, out string? isFolder));
            Assert.NotNull(isFolder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
