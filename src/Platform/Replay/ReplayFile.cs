using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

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
/// SHA-256 of the body, so a changed or truncated file is refused rather than played wrongly.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;

    /// <summary>No real recording comes near this; a bigger file is not read.</summary>
    public const long MaxFileBytes = 64L << 20;
    public const long MaxBodyBytes = 512L << 20;

    internal const byte FrameTag = 1;
    internal const byte SceneTag = 2;
    internal const byte EndTag = 3;

    internal static readonly byte[] Magic = "TRREPLAY"u8.ToArray();

    internal static void WriteJson<T>(BinaryWriter w, T value)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value);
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

        var value = JsonSerializer.Deserialize<T>(r.ReadBytes(n));
        return value ?? throw new InvalidDataException($"its {what} is empty");
    }

    /// <summary>Opens a recording for playing; a file that is not a whole, unchanged recording of this format is refused.</summary>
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
        if (version != FormatVersion)
        {
            throw new ReplayFormatException($"{path} is a replay of format {version}; this game plays format {FormatVersion}");
        }

        byte[] body;
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(file, Magic.Length + 2, file.Length - Magic.Length - 2),
                CompressionMode.Decompress);
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                copy.Write(buffer, 0, n);
                if (copy.Length > MaxBodyBytes)
                {
                    throw new ReplayFormatException($"{path} unpacks to more than any recording");
                }
            }

            body = copy.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException($"{path} is damaged: its contents do not unpack");
        }

        if (body.Length < SHA256.HashSizeInBytes)
        {
            throw new ReplayFormatException($"{path} is damaged: it is cut short");
        }

        int content = body.Length - SHA256.HashSizeInBytes;
        if (!SHA256.HashData(body.AsSpan(0, content)).AsSpan().SequenceEqual(body.AsSpan(content)))
        {
            throw new ReplayFormatException($"{path} is damaged or was changed: its checksum does not match");
        }

        try
        {
            return new ReplayReader(path, body, content);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or JsonException)
        {
            throw new ReplayFormatException($"{path} is damaged: {e.Message}");
        }
    }
}

/// <summary>Writes a recording as the run goes; <see cref="Finish"/> closes it with the end state and the checksum.</summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly DeflateStream _deflate;
    private readonly HashingStream _body;
    private readonly BinaryWriter _writer;
    private readonly InputCodec _codec = new();
    private int _scene = int.MinValue;
    private bool _finished;

    public ReplayWriter(string path, ReplayHeader header)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        _file.Write(ReplayFile.Magic);
        _file.Write(BitConverter.GetBytes((ushort)ReplayFile.FormatVersion));
        _deflate = new DeflateStream(_file, CompressionLevel.Optimal, leaveOpen: true);
        _body = new HashingStream(_deflate);
        _writer = new BinaryWriter(_body, Encoding.UTF8, leaveOpen: true);
        ReplayFile.WriteJson(_writer, header);
    }

    public string Path { get; }

    public int Frames { get; private set; }

    /// <summary>Records one frame: the scene it starts in, its frame time and its input as the backend left it.</summary>
    public void WriteFrame(int scene, float dt, InputState input)
    {
        if (scene != _scene)
        {
            _scene = scene;
            _writer.Write(ReplayFile.SceneTag);
            _writer.Write(scene);
        }

        _writer.Write(ReplayFile.FrameTag);
        _writer.Write(dt);
        _codec.Write(_writer, input);
        Frames++;
    }

    public void Finish(ReplayEnd end)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _writer.Write(ReplayFile.EndTag);
        ReplayFile.WriteJson(_writer, end);
        _writer.Flush();
        _deflate.Write(_body.Hash());
        Dispose();
    }

    public void Dispose()
    {
        _writer.Dispose();
        _body.Dispose();
        _deflate.Dispose();
        _file.Dispose();
    }

    // Passes writes on and hashes them; the hash itself is written past it.
    private sealed class HashingStream(Stream inner) : Stream
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public byte[] Hash() => _hash.GetHashAndReset();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.AppendData(buffer);
            inner.Write(buffer);
        }

        // The base class makes a one-byte array for every byte, and a frame writes several.
        public override void WriteByte(byte value) => Write(new ReadOnlySpan<byte>(in value));

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _hash.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}

/// <summary>A checked recording, read frame by frame.</summary>
public sealed class ReplayReader : IDisposable
{
    private readonly BinaryReader _reader;
    private readonly InputCodec _codec = new();
    private readonly int _content;
    private ReplayEnd? _end;

    internal ReplayReader(string path, byte[] body, int content)
    {
        Path = path;
        _content = content;
        _reader = new BinaryReader(new MemoryStream(body, 0, content, writable: false), Encoding.UTF8);
        Header = ReplayFile.ReadJson<ReplayHeader>(_reader, "header");
        if (Header.KeyCount != InputCodec.KeyCount || Header.ButtonCount != InputCodec.ButtonCount
            || Header.AxisCount != InputCodec.AxisCount)
        {
            throw new InvalidDataException(
                $"it was made with {Header.KeyCount} keys, {Header.ButtonCount} pad buttons and {Header.AxisCount} axes; this game has " +
                $"{InputCodec.KeyCount}, {InputCodec.ButtonCount} and {InputCodec.AxisCount}");
        }
    }

    public string Path { get; }

    public ReplayHeader Header { get; }

    /// <summary>The scene the next frame starts in, as recorded.</summary>
    public int Scene { get; private set; } = int.MinValue;

    public int FramesRead { get; private set; }

    /// <summary>How the recorded run ended; known once every frame has been read.</summary>
    public ReplayEnd? End => _end;

    public void Dispose() => _reader.Dispose();

    /// <summary>Reads the next frame into <paramref name="input"/>; false once the recording has ended.</summary>
    public bool ReadFrame(InputState input, out float dt)
    {
        dt = 0f;
        try
        {
            while (_reader.BaseStream.Position < _content)
            {
                byte tag = _reader.ReadByte();
                switch (tag)
                {
                    case ReplayFile.SceneTag:
                        Scene = _reader.ReadInt32();
                        continue;
                    case ReplayFile.FrameTag:
                        dt = _reader.ReadSingle();
                        if (!(dt >= 0f && dt <= 1f))
                        {
                            throw new InvalidDataException($"frame {FramesRead} lasts {dt} s");
                        }

                        _codec.Read(_reader, input);
                        FramesRead++;
                        return true;
                    case ReplayFile.EndTag:
                        _end = ReplayFile.ReadJson<ReplayEnd>(_reader, "end");
                        return false;
                    default:
                        throw new InvalidDataException($"an unknown entry {tag} at frame {FramesRead}");
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or JsonException)
        {
            throw new ReplayFormatException($"{Path} is damaged: {e.Message}");
        }

        throw new ReplayFormatException($"{Path} is damaged: it ends without its end state");
    }
}
