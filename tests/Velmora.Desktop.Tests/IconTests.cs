/*
 * Checks the painted icons twice: first the pixels of each size in memory, then the PNG files
 * written from them, whose header bytes are read directly. The last test holds the program's
 * version to three numbers with dots.
 */
using System.Buffers.Binary;
using Velmora.Desktop.Art;
using Velmora.Tests.Stores;

namespace Velmora.Desktop.Tests;

/// <summary>The icon the packages install: painted at each size, a rounded tile on nothing.</summary>
public class IconTests
{
    [Fact]
    public void EachSizeIsPaintedWithClearCornersAFullMiddleAndDetail()
    {
        foreach (var size in IconArt.Sizes)
        {
            var icon = IconArt.Icon(size);
            // Pixels are stored row by row, four bytes each, with alpha as the fourth.
            byte Alpha(int x, int y) => icon.Rgba[(y * size + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, 0));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            Assert.Equal(255, Alpha(size / 2, size / 5));
            var colours = new HashSet<int>();
            // Packs red, green and blue into one number, so the set counts distinct colours
            // whatever their alpha.
            for (var i = 0; i < size * size; i++) colours.Add(icon.Rgba[4 * i] << 16 | icon.Rgba[4 * i + 1] << 8 | icon.Rgba[4 * i + 2]);
            // The bar rises with the size: a 64-pixel icon would need more than 256 colours, which
            // a flat or nearly plain tile does not reach.
            Assert.True(colours.Count > size * 4, $"{size} px: only {colours.Count} colours");
        }
    }

    [Fact]
    public void TheIconsAreWrittenAsPngFilesOfTheirSize()
    {
        using var folder = new TempFolder();
        var files = IconArt.Write(folder.Path);
        Assert.Equal(IconArt.Sizes.Select(s => $"velmora-{s}.png"), files.Select(Path.GetFileName));
        foreach (var (file, size) in files.Zip(IconArt.Sizes))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // A PNG starts with an 8-byte signature and the 8-byte length and name of its header
            // chunk, so the width is at byte 16 and the height at 20, both big-endian.
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
            Assert.Equal(6, bytes[25]); // colour type: RGB with alpha
        }
    }

    [Fact]
    public void TheVersionIsPlainNumbersAPackageCanBeNamedAfter() =>
        Assert.Matches(@"^\d+\.\d+\.\d+$", Program.VersionText);
}
