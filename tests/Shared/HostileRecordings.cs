/*
 * Builds replay files in memory, each damaged in one chosen way. Make writes a header, tagged
 * entries and an end entry into a body, using Json and Raw for length-prefixed blocks, and Pack
 * wraps it as the TRREPLAY mark, a two-byte version and a Deflate stream holding the body and its
 * SHA-256. Because the hash is taken after the damage, it matches, and a reader has to find the
 * fault in the content. Zeros writes the same layout block by block, without holding the body in
 * memory.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Trestlan.Platform;

namespace Trestlan.Tests;

/// <summary>
/// Recordings built entry by entry, each with a correct checksum, so that only what is inside them can be wrong.
/// The healthy one starts in the main menu and idles for a few frames.
/// </summary>
public static class HostileRecordings
{
    /// <summary>
    /// The faults sit at fixed frame indexes up to 12, so a count of 12 or less would silently turn
    /// some kinds into healthy recordings.
    /// </summary>
    public const int Frames = 20;

    /// <summary>The names the tables use; each is one fault inside an otherwise whole recording.</summary>
    public static readonly string[] Kinds =
    [
        "frame time NaN", "frame time 2 s", "frame time below 0", "unknown entry", "axis value 2.0", "pointer at infinity",
        "no end entry", "null end entry", "end without its summary", "frame cut inside", "header without arguments",
        "header with a null argument", "bytes after the end", "an unsafe address", "nothing after the header",
    ];

    /// <summary>The bytes of a recording with <paramref name="kind"/> ("healthy" for none) in format <paramref name="version"/>.</summary>
    public static byte[] Make(string kind, ushort version = 2)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            var header = new ReplayHeader { Arguments = ["--scene", "1"], Seed = 1, GameVersion = "test" };
            // Anonymous objects replace ReplayHeader where Arguments must be null or contain null;
            // the cast to object gives the arms a common type.
            Json(w, kind switch
            {
                "header without arguments" => (object)new { Seed = 1, GameVersion = "test", Arguments = (string[]?)null },
                "header with a null argument" => new { Seed = 1, GameVersion = "test", Arguments = new[] { "--scene", null } },
                _ => header,
            });
            if (kind == "nothing after the header")
            {
                // The writer is still open at an early return, so it is handed over for Pack to
                // flush.
                return Pack(body, version, w);
            }

            w.Write((byte)2);
            w.Write(1);
            for (int i = 0; i < Frames; i++)
            {
                // This entry stands between frames, just before frame 5. Its length is a 16-bit
                // byte count, here 18, unlike the 32-bit one Raw writes.
                if (kind == "an unsafe address" && i == 5)
                {
                    var address = "file:///etc/passwd"u8;
                    w.Write((byte)4);
                    w.Write((ushort)address.Length);
                    w.Write(address);
                }

                if (kind == "unknown entry" && i == 7)
                {
                    // The tag has no payload, so frame 7 follows it whole.
                    w.Write((byte)9);
                }

                w.Write((byte)1);
                // Only frame 10 can carry a bad time; the others, and frame 10 of the remaining
                // kinds, last 1/60 s.
                w.Write(i != 10 ? 1f / 60f : kind switch
                {
                    "frame time NaN" => float.NaN,
                    "frame time 2 s" => 2f,
                    "frame time below 0" => -0.01f,
                    _ => 1f / 60f,
                });
                w.Write((byte)0);
                // Healthy frames have a single zero byte here; frame 12 of this kind has seven
                // bytes instead, ending in the float 2.0.
                if (kind == "axis value 2.0" && i == 12)
                {
                    w.Write((byte)4);
                    w.Write((byte)1);
                    w.Write((byte)0);
                    w.Write(2f);
                }
                else
                {
                    w.Write((byte)0);
                }

                if (kind == "pointer at infinity" && i == 3)
                {
                    // Bit 3 of the flags announces a position of two floats; only the first is
                    // infinite.
                    w.Write((byte)(1 << 3));
                    w.Write(float.PositiveInfinity);
                    w.Write(10f);
                }
                else if (kind == "frame cut inside" && i == Frames - 1)
                {
                    // The pointer's flags say its position follows; half of it does.
                    w.Write((byte)(1 << 3));
                    w.Write(10f);
                    // Stops after the first of the two floats, in the last frame, so the body ends
                    // in the middle of a position.
                    return Pack(body, version, w);
                }
                else
                {
                    w.Write((byte)0);
                }
            }

            if (kind == "no end entry")
            {
                return Pack(body, version, w);
            }

            w.Write((byte)3);
            if (kind == "null end entry")
            {
                Raw(w, "null"u8);
            }
            else if (kind == "end without its summary")
            {
                // Spelled out as text, so its 20 must be changed together with Frames.
                Raw(w, "{\"Frames\":20,\"Scene\":1,\"Summary\":null}"u8);
            }
            else
            {
                Json(w, new ReplayEnd { Frames = Frames, Scene = 1, Summary = "main menu" });
            }

            if (kind == "bytes after the end")
            {
                // Equals the tag that opens a frame, but no frame follows.
                w.Write((byte)1);
            }
        }

        // The writer has been disposed by now, which flushed it, and leaveOpen kept the body
        // usable, so nothing is pending.
        return Pack(body, version);
    }

    /// <summary>A recording whose body is <paramref name="zeros"/> zero bytes, with or without their checksum.</summary>
    public static byte[] Zeros(long zeros, bool checksum)
    {
        using var file = new MemoryStream();
        file.Write("TRREPLAY"u8);
        file.Write(BitConverter.GetBytes((ushort)2));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (var deflate = new DeflateStream(file, CompressionLevel.Fastest, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            // The last block may be partial: 2.5 MiB goes out as 1, 1 and 0.5 MiB, after which
            // left is negative and the loop ends.
            for (long left = zeros; left > 0; left -= block.Length)
            {
                int n = (int)Math.Min(left, block.Length);
                deflate.Write(block, 0, n);
                hash.AppendData(block, 0, n);
            }

            if (checksum)
            {
                // The hash goes inside the compressed stream, straight after the body; without it
                // the stream holds nothing but zeros.
                deflate.Write(hash.GetHashAndReset());
            }
        }

        return file.ToArray();
    }

    /// <summary>
    /// With a value typed as object the serializer uses the runtime type, so the anonymous headers
    /// keep their properties.
    /// </summary>
    private static void Json(BinaryWriter w, object value) => Raw(w, JsonSerializer.SerializeToUtf8Bytes(value));

    private static void Raw(BinaryWriter w, ReadOnlySpan<byte> bytes)
    {
        // The prefix counts bytes, not characters, as a 32-bit integer.
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// Pass the writer as pending while it is still open, so that what it buffers reaches the body
    /// before the copy and the hash.
    /// </summary>
    private static byte[] Pack(MemoryStream body, ushort version, BinaryWriter? pending = null)
    {
        pending?.Flush();
        var content = body.ToArray();
        using var file = new MemoryStream();
        file.Write("TRREPLAY"u8);
        file.Write(BitConverter.GetBytes(version));
        // The inner block must close before the file is copied, because disposing the deflate
        // stream writes its final data.
        using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(content);
            deflate.Write(SHA256.HashData(content));
        }

        return file.ToArray();
    }
}
