/*
 * Compares the committed PNG, ICNS and ICO files with what GameIcon.Paint gives now, reading the
 * two containers by their byte layout. AssertPainted decodes a PNG and compares all its pixels; it
 * serves the PNG file, the ICNS entries and the ICO's 256 image, while smaller ICO bitmaps are
 * checked by header, length and one pixel. The files are read from the source tree, so the tests
 * must run from somewhere below it.
 */
using System.Buffers.Binary;
using Trestlan.Game;
using Trestlan.IconMaker;

namespace Trestlan.App.Tests;

/// <summary>The committed icon files are what the game's art code paints today, in formats their readers take.</summary>
public sealed class IconTests
{
    private static string IconFolder()
    {
        // Climbs from the test binaries towards the root and takes the first match; the root has
        // no parent, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "src", "App", "icon");
            if (Directory.Exists(folder))
            {
                return folder;
            }
        }

        throw new InvalidOperationException("src/App/icon was not found above " + AppContext.BaseDirectory);
    }

    private static byte[] Committed(string name) => File.ReadAllBytes(Path.Combine(IconFolder(), name));

    private static void AssertPainted(int size, byte[] png, string where)
    {
        var decoded = Png.Decode(png);
        Assert.True(decoded != null, where + " is not a PNG of RGBA rows");
        Assert.Equal((size, size), (decoded.Value.Width, decoded.Value.Height));
        // Pixels are compared rather than file bytes, so a PNG compressed differently still passes
        // if it shows the same art.
        Assert.True(GameIcon.Paint(size).AsSpan().SequenceEqual(decoded.Value.Rgba), where + " is not today's art: run tools/IconMaker");
    }

    [Fact]
    public void ThePngIsTodaysArt() => AssertPainted(IconFiles.PngSize, Committed(IconFiles.PngName), IconFiles.PngName);

    [Fact]
    public void TheIcnsHoldsEveryTypeAsTodaysArt()
    {
        var icns = Committed(IconFiles.IcnsName);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The big-endian length after the magic counts the whole file, its own 8-byte header
        // included, so the entries start at 8.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its 8-byte header, so 9 is the least that holds any data.
            // The range also keeps the slice inside the file and makes the loop move forward.
            Assert.InRange(length, 9, icns.Length - at);
            int size = Array.Find(IconFiles.IcnsTypes, t => t.Type == type).Size;
            Assert.True(size > 0, "unexpected type " + type);
            AssertPainted(size, icns[(at + 8)..(at + length)], type);
            seen.Add(type);
            at += length;
        }

        // Compares the full lists, so a missing, repeated or reordered type fails too.
        Assert.Equal(Array.ConvertAll(IconFiles.IcnsTypes, t => t.Type), seen.ToArray());
    }

    [Fact]
    public void TheIcoHoldsBitmapsAndAPngOfTodaysArt()
    {
        var ico = Committed(IconFiles.IcoName);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + (16 * i), 16);
            // The width is a single byte and cannot hold 256, so the format writes 0 for it.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconFiles.IcoSizes[i], size);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.InRange(offset + length, 0, ico.Length);
            var image = ico.AsSpan(offset, length);
            if (size == 256)
            {
                AssertPainted(size, image.ToArray(), "the ICO's 256");
                continue;
            }

            // Header, then BGRA rows from the bottom: the top-left pixel of the art is the first of the last row.
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(image));
            // The header's height is doubled because it counts the colour rows and the mask rows
            // together.
            Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(image[8..]));
            var art = GameIcon.Paint(size);
            int centre = ((size / 2 * size) + (size / 2)) * 4;
            // For size 16 the centre is row 8, column 8. From the bottom that is row 16 - 1 - 8 =
            // 7, so its pixel starts at 40 + (7 * 16 + 8) * 4 = 520.
            int bottomUp = 40 + ((((size - 1 - (size / 2)) * size) + (size / 2)) * 4);
            // The art is RGBA and the bitmap BGRA, so red and blue change places.
            Assert.Equal([art[centre + 2], art[centre + 1], art[centre], art[centre + 3]], image.Slice(bottomUp, 4).ToArray());
            // The one-bit mask pads each row to four bytes: size 16 gives 40 + 1024 + 4 * 16 =
            // 1128.
            Assert.Equal(40 + (size * size * 4) + (((size + 31) / 32 * 4) * size), length);
        }
    }

    [Fact]
    public void TheIconIsRoundedAndOpaqueInside()
    {
        var art = GameIcon.Paint(64);
        // Byte 3 is the alpha of the top-left pixel, which the rounded corner leaves clear.
        Assert.Equal(0, art[3]);
        Assert.Equal(255, art[((32 * 64) + 32) * 4 + 3]);
        Assert.True(GameIcon.Paint(64).AsSpan().SequenceEqual(art), "the art is not the same twice");
    }
}
