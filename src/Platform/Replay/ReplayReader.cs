/*
 * Walks a recording's unpacked content once from front to back, turning its tagged entries into
 * frames. The constructor reads the header and refuses one that is incomplete or made with other
 * input counts. Each ReadFrame call then consumes entries up to and including the next frame,
 * gathering scene changes and failed addresses on the way, or reads the end state and returns
 * false. The position, the codec's remembered input and the current scene all carry over between
 * calls, so frames can't be skipped or read again; checking and playing each need a reader of
 * their own.
 */
using System.Text;
using System.Text.Json;

namespace Trestlan.Platform;

/// <summary>A checked recording, read frame by frame.</summary>
public sealed class ReplayReader : IDisposable
{
    /// <summary>Far above the longest address the opener takes.</summary>
    internal const int MaxAddressBytes = 8192;

    private readonly BinaryReader _reader;
    private readonly InputCodec _codec = new();
    private readonly int _version;
    /// <summary>
    /// Content length in bytes. The stream's position is compared with it to find the end of the
    /// entries and to detect anything after the end state.
    /// </summary>
    private readonly long _content;
    private readonly List<string> _openFailures = new();
    private ReplayEnd? _end;

    /// <summary>
    /// Failures here leave as the raw data, end-of-stream or JSON exceptions, which ReplayFile
    /// turns into ReplayFormatException; ReadFrame does that conversion itself.
    /// </summary>
    internal ReplayReader(string path, Stream content, int version)
    {
        Path = path;
        _version = version;
        _content = content.Length;
        _reader = new BinaryReader(content, Encoding.UTF8);
        Header = ReplayFile.ReadJson<ReplayHeader>(_reader, "header");
        // JSON can hold an explicit null even where the property type doesn't allow one, so the
        // defaults are no guarantee.
        if (Header.Arguments == null || Array.Exists(Header.Arguments, a => a is null)
            || Header.Stored == null || Header.GameVersion == null)
        {
            throw new InvalidDataException("its header is incomplete");
        }

        // Keys, buttons and axes are stored as bare indexes, which the codec checks against this
        // game's counts.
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

    /// <summary>
    /// Also the zero-based index of the frame being read, as used in the error messages; the last
    /// frame read is this minus one.
    /// </summary>
    public int FramesRead { get; private set; }

    /// <summary>How the recorded run ended; known once every frame has been read.</summary>
    public ReplayEnd? End => _end;

    /// <summary>The addresses the desktop opener could not open, reported at the start of the frame last read.</summary>
    public IReadOnlyList<string> OpenFailures => _openFailures;

    public void Dispose() => _reader.Dispose();

    /// <summary>Reads the next frame into <paramref name="input"/>; false once the recording has ended.</summary>
    public bool ReadFrame(InputState input, out float dt)
    {
        dt = 0f;
        // The list is reused, so a caller must take the addresses before it reads the next frame.
        _openFailures.Clear();
        try
        {
            while (_reader.BaseStream.Position < _content)
            {
                byte tag = _reader.ReadByte();
                switch (tag)
                {
                    case ReplayFile.SceneTag:
                        // Stays in force until another scene entry arrives, so frames in the same
                        // scene need no entry of their own.
                        Scene = _reader.ReadInt32();
                        continue;
                    // In a format 1 file this tag falls through to the default case and is refused
                    // as unknown.
                    case ReplayFile.OpenFailedTag when _version >= 2:
                        _openFailures.Add(ReadAddress());
                        continue;
                    case ReplayFile.FrameTag:
                        dt = _reader.ReadSingle();
                        // The negated test also refuses NaN, for which both comparisons are false.
                        if (!(dt >= 0f && dt <= ReplayFile.MaxFrameTime))
                        {
                            throw new InvalidDataException($"frame {FramesRead} lasts {dt} s");
                        }

                        _codec.Read(_reader, input);
                        FramesRead++;
                        return true;
                    case ReplayFile.EndTag:
                        _end = ReplayFile.ReadJson<ReplayEnd>(_reader, "end state");
                        if (_end.Summary == null || _end.Stored == null || _end.Frames < 0)
                        {
                            throw new InvalidDataException("its end state is incomplete");
                        }

                        // The end state must be the last entry.
                        if (_reader.BaseStream.Position != _content)
                        {
                            throw new InvalidDataException("more follows its end state");
                        }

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

        // Reached when the entries run out before an end state, and also when called again after
        // false was returned, because the position is then already at the end.
        throw new ReplayFormatException(FramesRead == 0 && Scene == int.MinValue
            ? $"{Path} is damaged: it holds no frames and no end state"
            : $"{Path} is damaged: it ends after frame {FramesRead - 1} without its end state");
    }

    /// <summary>Reads every entry to the end with input of its own; throws <see cref="ReplayFormatException"/> at the first
    /// bad one.</summary>
    internal void CheckToEnd()
    {
        // A separate input keeps the recorded keys and touches out of the running game while the
        // file is checked.
        var scratch = new InputState();
        while (ReadFrame(scratch, out _))
        {
        }
    }

    private string ReadAddress()
    {
        int n = _reader.ReadUInt16();
        if (n > MaxAddressBytes)
        {
            throw new InvalidDataException($"an address of {n} bytes at frame {FramesRead}");
        }

        var bytes = _reader.ReadBytes(n);
        // ReadBytes returns a shorter array at the end of the stream and does not throw, so the
        // shortfall is raised here.
        if (bytes.Length != n)
        {
            throw new EndOfStreamException();
        }

        string url;
        try
        {
            // A strict decoder, since the default one would replace bad bytes and yield an altered
            // address. Its exception is converted below because ReadFrame doesn't catch that type.
            url = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"an address that is not UTF-8 at frame {FramesRead}");
        }

        // Only an address the opener would have been given can have failed to open.
        return AppServices.IsSafeUrl(url)
            ? url
            : throw new InvalidDataException($"an address the opener does not take at frame {FramesRead}");
    }
}
