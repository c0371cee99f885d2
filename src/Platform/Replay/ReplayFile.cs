using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Trestlan.Platform;

/// <summary>Everything a run needs to be played again: how it was started and what was stored when it began.</summary>
public sealed record ReplayHeader
{
    /// <summary>The command-line options that shape the run (level, scene, seed, autopilot, UI scale…).</summary>
    public string[] Arguments { get; init; } = [];

    public int Seed { get; init; }

    public string GameVersion { get; init; } = "";

    public int KeyCount { get; init; } = InputCodec.KeyCount;

    public int ButtonCount { get; init; } = InputCodec.ButtonCount;

    public int AxisCount { get; init; } = InputCodec.AxisCount;

    /// <summary>The stored values when the run began; keys that were absent are not listed.</summary>
    public Dictionary<string, int> Stored { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>How a run ended: its frame count, the scene it was in, the game's own summary and the stored values.</summary>
public sealed record ReplayEnd
{
    public int Frames { get; init; }

    public int Scene { get; init; }

    public string Summary { get; init; } = "";

    public Dictionary<string, int> Stored { get; init; } = new(StringComparer.Ordinal);

    /// <summary>What differs from <paramref name="other"/>, or null when both ended the same way.</summary>
    public string? Difference(ReplayEnd other)
    {
        if (Frames != other.Frames)
        {
            return $"{other.Frames} frames instead of {Frames}";
        }

        if (Scene != other.Scene)
        {
            return $"ended in scene {other.Scene} instead of {Scene}";
        }

        if (Summary != other.Summary)
        {
            return $"\"{other.Summary}\" instead of \"{Summary}\"";
        }

        foreach (var (key, value) in Stored)
        {
            if (!other.Stored.TryGetValue(key, out var v) || v != value)
            {
                return $"stored {key} is " +
                    $"{(other.Stored.ContainsKey(key)
                        ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "absent")} instead of {value}";
            }
        }

        foreach (var key in other.Stored.Keys)
        {
            if (!Stored.ContainsKey(key))
            {
                return $"stored {key} is set but was absent";
            }
        }

        return null;
    }
}

/// <summary>A replay file that cannot be played: not a replay, another format version, damaged or cut short.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: "TRREPLAY", a format version, then a compressed body (header, frames, end) closed by the
/// SHA-256 of the body, so a changed or truncated file is refused rather than played wrongly. Every entry is
/// checked when the file is opened, so a recording that opens plays to its end.
/// </summary>
public static class ReplayFile
{
    /// <summary>The format written. Format 2 added the desktop opener's failures; format 1 files play as before.</summary>
    public const int FormatVersion = 2;

    /// <summary>The oldest format still played.</summary>
    public const int OldestFormatVersion = 1;

    /// <summary>
    /// No real recording comes near these: an hour at 240 frames a second takes a few megabytes unpacked. A
    /// bigger file is not read, and unpacking stops at the body's cap, so a hostile file costs little memory.
    /// </summary>
    public const long MaxFileBytes = 16L << 20;
    public const long MaxBodyBytes = 64L << 20;

    /// <summary>The longest frame time a recording may hold, in seconds.</summary>
    public const float MaxFrameTime = 1f;

    internal const byte FrameTag = 1;
    internal const byte SceneTag = 2;
    internal const byte EndTag = 3;
    internal const byte OpenFailedTag = 4;

    internal static readonly byte[] Magic = "TRREPLAY"u8.ToArray();

    internal static void WriteJson<T>(BinaryWriter w, T value)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, TypeInfo<T>());
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    internal static T ReadJson<T>(BinaryReader r, string what)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > 1 << 20)
        {
            throw new InvalidDataException($"its {what} is {n} bytes long");
        }

        var value = JsonSerializer.Deserialize(r.ReadBytes(n), TypeInfo<T>());
        return value ?? throw new InvalidDataException($"its {what} is empty");
    }

    // Made when the game is compiled, the same as reflection would find at run time: a run records from its first
    // scene, and finding the header's shape by reflection took ~30 ms of the start.
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        (JsonTypeInfo<T>)ReplayJson.Default.GetTypeInfo(typeof(T))!;

    /// <summary>Opens a recording for playing; a file that is not a whole, unchanged recording of a played format is refused.</summary>
    public static ReplayReader Open(string path)
    {
        var read = SafeFileReader.ReadBytes(path, (int)MaxFileBytes, out var file);
        if (!read.Ok)
        {
            throw new ReplayFormatException(read.Message);
        }

        if (file.Length < Magic.Length + 2 || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayFormatException($"{path} is not a Trestlan replay");
        }

        int version = BitConverter.ToUInt16(file, Magic.Length);
        if (version < OldestFormatVersion || version > FormatVersion)
        {
            throw new ReplayFormatException(
                $"{path} is a replay of format {version}; this game plays formats {OldestFormatVersion} to {FormatVersion}");
        }

        ReplayBody? body;
        try
        {
            body = ReplayBody.Inflate(file, Magic.Length + 2, MaxBodyBytes);
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException($"{path} is damaged: its contents do not unpack");
        }

        if (body == null)
        {
            throw new ReplayFormatException($"{path} unpacks to more than {MaxBodyBytes >> 20} MiB, more than any recording");
        }

        if (body.Length < SHA256.HashSizeInBytes)
        {
            throw new ReplayFormatException($"{path} is damaged: it is cut short");
        }

        if (!body.ChecksumMatches())
        {
            throw new ReplayFormatException($"{path} is damaged or was changed: its checksum does not match");
        }

        // Read once to the end before anything plays: a bad entry anywhere is refused here, not mid-run.
        using (var check = Read(path, body, version))
        {
            check.CheckToEnd();
        }

        return Read(path, body, version);
    }

    private static ReplayReader Read(string path, ReplayBody body, int version)
    {
        try
        {
            return new ReplayReader(path, body.OpenContent(), version);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or JsonException)
        {
            throw new ReplayFormatException($"{path} is damaged: {e.Message}");
        }
    }
}

/// <summary>The recording's JSON parts, in the serializer's default form.</summary>
[JsonSerializable(typeof(ReplayHeader))]
[JsonSerializable(typeof(ReplayEnd))]
internal sealed partial class ReplayJson : JsonSerializerContext;
