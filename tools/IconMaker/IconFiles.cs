using System.Buffers.Binary;
using System.Text;
using Trestlan.Game;

namespace Trestlan.IconMaker;

/// <summary>The icon files of the release builds: a PNG for Linux, an ICO for the Windows program, an ICNS for the macOS bundle.</summary>
internal static class IconFiles
{
    public const string PngName = "trestlan.png";
    public const string IcoName = "trestlan.ico";
    public const string IcnsName = "trestlan.icns";

    /// <summary>The Linux icon's size, the largest the desktop's icon themes ask for in one file.</summary>
    public const int PngSize = 256;

    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>The ICNS types that hold a PNG, and the size of each (the @2x types are twice their name's size).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256),
        ("ic09", 512), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static IEnumerable<(string Name, byte[] Bytes)> All()
    {
        var painted = new Dictionary<int, byte[]>();
        byte[] PngOf(int size)
        {
            if (!painted.TryGetValue(size, out var png))
            {
                painted[size] = png = Png.Encode(size, size, GameIcon.Paint(size));
            }

            return png;
        }

        yield return (PngName, PngOf(PngSize));
        yield return (IcoName, Ico(IcoSizes, PngOf));
        yield return (IcnsName, Icns(PngOf));
    }

    /// <summary>
    /// An icon directory: the small sizes as 32-bit bitmaps, which every reader of the format takes, and 256 as
    /// a PNG, as the format allows for that size.
    /// </summary>
    internal static byte[] Ico(int[] sizes, Func<int, byte[]> pngOf)
    {
        var images = new List<byte[]>();
        foreach (var size in sizes)
        {
            images.Add(size >= 256 ? pngOf(size) : Bitmap(size, GameIcon.Paint(size)));
        }

        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icons
        w.Write((ushort)sizes.Length);
        int offset = 6 + (16 * sizes.Length);
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); // 0 stands for 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }

        foreach (var image in images)
        {
            w.Write(image);
        }

        w.Flush();
        return ico.ToArray();
    }

    /// <summary>
    /// A bitmap as an icon directory holds it: the header with twice the height, BGRA rows from the bottom, then the mask.
    /// </summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        int maskStride = ((size + 31) / 32) * 4;
        using var bmp = new MemoryStream();
        using var w = new BinaryWriter(bmp);
        w.Write(40);
        w.Write(size);
        w.Write(size * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // no compression
        w.Write(size * size * 4);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (int y = size - 1; y >= 0; y--)
        {
            for (int x = 0; x < size; x++)
            {
                int i = ((y * size) + x) * 4;
                w.Write(rgba[i + 2]);
                w.Write(rgba[i + 1]);
                w.Write(rgba[i]);
                w.Write(rgba[i + 3]);
            }
        }

        // The alpha channel decides; the mask marks the fully clear pixels for readers that use it.
        for (int y = size - 1; y >= 0; y--)
        {
            var row = new byte[maskStride];
            for (int x = 0; x < size; x++)
            {
                if (rgba[(((y * size) + x) * 4) + 3] == 0)
                {
                    row[x / 8] |= (byte)(0x80 >> (x % 8));
                }
            }

            w.Write(row);
        }

        w.Flush();
        return bmp.ToArray();
    }

    /// <summary>An Apple icon file: a table of typed PNG images, lengths big-endian and counting their own header.</summary>
    internal static byte[] Icns(Func<int, byte[]> pngOf)
    {
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, size) in IcnsTypes)
        {
            var png = pngOf(size);
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, png.Length + 8);
            body.Write(word);
            body.Write(png);
        }

        using var icns = new MemoryStream();
        icns.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, (int)body.Length + 8);
        icns.Write(word);
        body.WriteTo(icns);
        return icns.ToArray();
    }
}
