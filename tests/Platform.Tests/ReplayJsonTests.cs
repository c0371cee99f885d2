/*
 * Checks the JSON blocks that ReplayFile writes for a recording's header and end, in both
 * directions. Each block is a 4-byte length followed by that many bytes of UTF-8 JSON. One test
 * holds WriteJson's bytes against those of the reflection serializer, one sends values through
 * WriteJson and ReadJson, and one frames reflection's bytes by hand and gives them to ReadJson.
 * The static samples are shared and only read.
 */
using System.Text.Json;

namespace Trestlan.Platform.Tests;

/// <summary>
/// A recording's header and end are written from shapes made when the game is compiled. They must come out byte for
/// byte as the runtime's reflection wrote them, so recordings made before read the same and new ones read anywhere.
/// </summary>
public class ReplayJsonTests
{
    /// <summary>
    /// The values sit where two serializers could part: quotes, angle brackets, an ampersand and
    /// non-ASCII letters that need escaping, an empty argument, integer extremes, and keys of mixed
    /// case that a naming policy would alter.
    /// </summary>
    private static readonly ReplayHeader s_header = new()
    {
        Arguments = ["--scene", "5", "--data-dir", "/tmp/\"quoted\" <dir> & caf\u00e9 \u2605", ""],
        Seed = -123456789,
        GameVersion = "1.0.0-beta+\u00fc",
        KeyCount = 7,
        ButtonCount = 0,
        AxisCount = int.MaxValue,
        Stored = new(StringComparer.Ordinal) { ["level"] = 3, ["Coins"] = int.MinValue, ["\u00e9t\u00e9"] = 0 },
    };

    private static readonly ReplayEnd s_end = new()
    {
        Frames = 239,
        Scene = 5,
        Summary = "Trip done: 3 stops,\n\t\"on time\"",
        Stored = new(StringComparer.Ordinal) { ["best"] = 41, ["a\\b"] = -1 },
    };

    [Fact]
    public void TheHeaderAndTheEndAreWrittenAsReflectionWroteThem()
    {
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(s_header), Written(s_header));
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(s_end), Written(s_end));
        // A header with nothing set shows that defaults are also written alike, not left out by
        // one side.
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(new ReplayHeader()), Written(new ReplayHeader()));
    }

    [Fact]
    public void WhatIsWrittenReadsBackWhole()
    {
        var header = ReadBack<ReplayHeader>(s_header);
        Assert.Equal(s_header.Arguments, header.Arguments);
        Assert.Equal((s_header.Seed, s_header.GameVersion), (header.Seed, header.GameVersion));
        Assert.Equal((s_header.KeyCount, s_header.ButtonCount, s_header.AxisCount),
            (header.KeyCount, header.ButtonCount, header.AxisCount));
        Assert.Equal(s_header.Stored, header.Stored);

        var end = ReadBack<ReplayEnd>(s_end);
        // Difference gives null when the two ends agree. Summary is compared on its own, so this
        // test does not rely on Difference looking at it.
        Assert.Null(s_end.Difference(end));
        Assert.Equal(s_end.Summary, end.Summary);
    }

    [Fact]
    public void AHeaderWrittenByReflectionReadsAsBefore()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The block is framed here without WriteJson, so a change made to both WriteJson and
            // ReadJson that still round-trips would fail here.
            var bytes = JsonSerializer.SerializeToUtf8Bytes(s_header);
            w.Write(bytes.Length);
            w.Write(bytes);
        }

        stream.Position = 0;
        using var r = new BinaryReader(stream);
        var header = ReplayFile.ReadJson<ReplayHeader>(r, "header");
        Assert.Equal(s_header.Arguments, header.Arguments);
        Assert.Equal(s_header.Stored, header.Stored);
    }

    private static byte[] Written<T>(T value)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            ReplayFile.WriteJson(w, value);
        }

        var all = stream.ToArray();
        // The length counts the JSON alone, not its own 4 bytes: a block of 104 bytes in all
        // starts with 100.
        Assert.Equal(all.Length - 4, BitConverter.ToInt32(all, 0));
        return all[4..];
    }

    private static T ReadBack<T>(T value)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            ReplayFile.WriteJson(w, value);
        }

        stream.Position = 0;
        using var r = new BinaryReader(stream);
        return ReplayFile.ReadJson<T>(r, "value");
    }
}
