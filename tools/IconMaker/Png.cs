/*
 * Packs raw RGBA pixels into a PNG and reads such a PNG back. Encode puts a filter byte before
 * each row, compresses the rows as one zlib stream and has Chunk frame each part with its length,
 * type and CRC. Decode walks those chunks, joins the IDAT data, inflates it and strips the filter
 * bytes. Both rely on the same signature and on rows of 1 + width * 4 bytes, so a layout change
 * must be made on both sides.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Trestlan.IconMaker;

/// <summary>A PNG of 8-bit RGBA pixels, rows unfiltered: small enough for flat icon art, and read back by the tests.</summary>
internal static class Png
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_crcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("the pixels do not fill the picture", nameof(rgba));
        }

        // A 2 by 2 picture takes 2 * (1 + 8) = 18 bytes; the filter bytes are never written, since
        // a new array is already zero.
        var raw = new byte[height * (1 + (width * 4))];
        for (int y = 0; y < height; y++)
        {
            // Filter byte 0 (none), then the row.
            Array.Copy(rgba, y * width * 4, raw, (y * (1 + (width * 4))) + 1, width * 4);
        }

        using var packed = new MemoryStream();
        // Disposing the compressor writes the end of the zlib stream, so this block must close
        // before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write(s_signature);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Reads back a PNG written by <see cref="Encode"/> (RGBA, unfiltered rows); null for anything else.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(s_signature))
        {
            return null;
        }

        int width = 0, height = 0;
        using var idat = new MemoryStream();
        // A chunk without data still takes 12 bytes: length, type and CRC, 4 each.
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6)
                {
                    return null;
                }
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                idat.Write(data);
            }

            at += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = 1 + (width * 4);
        if (bytes.Length != height * stride)
        {
            return null;
        }

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Other filters store differences from neighbouring bytes, which a plain copy would
            // not undo.
            if (bytes[y * stride] != 0)
            {
                return null;
            }

            Array.Copy(bytes, (y * stride) + 1, rgba, y * width * 4, width * 4);
        }

        return (width, height, rgba);
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The CRC covers type and data but not the length; the first result seeds the second call,
        // and the inversions at start and end are done here because Crc does neither.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // For n = 128, seven shifts give 1, then the eighth step gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
