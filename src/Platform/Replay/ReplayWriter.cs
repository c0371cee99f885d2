using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Trestlan.Platform;

/// <summary>
/// Writes a recording as the run goes, into a file of its own beside the target; <see cref="Finish"/> closes it
/// with the end state and the checksum and only then puts it under the target's name. A write that fails ends
/// the recording: the partial file is removed and <see cref="Failure"/> says why, and the run goes on.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly string _partial;
    private readonly FileStream _file;
    private readonly DeflateStream _deflate;
    private readonly HashingStream _body;
    private readonly BinaryWriter _writer;
    private readonly InputCodec _codec = new();
    private int _scene = int.MinValue;
    private bool _closed;

    /// <summary>Starts the recording; throws <see cref="IOException"/> when the target cannot be one.</summary>
    public ReplayWriter(string path, ReplayHeader header)
        : this(path, header, null)
    {
    }

    /// <summary><paramref name="wrap"/> stands between the writer and the file (tests make it fail).</summary>
    internal ReplayWriter(string path, ReplayHeader header, Func<Stream, Stream>? wrap)
    {
        Path = path;
        var full = System.IO.Path.GetFullPath(path);
        if (SafeFileWriter.Check(full) is { Done: false } refused)
        {
            throw new IOException(refused.Message);
        }

        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        _partial = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}-{Guid.NewGuid():N}.partial");

        // A new name of our own: nothing that was there is opened, so no link or pipe is met.
        var open = SafeFileWriter.Open(_partial, SafeWriteMode.CreateNew);
        if (!open.Ok)
        {
            throw new IOException(open.Message);
        }

        _file = open.Stream;
        try
        {
            var sink = wrap?.Invoke(_file) ?? _file;
            sink.Write(ReplayFile.Magic);
            sink.Write(BitConverter.GetBytes((ushort)ReplayFile.FormatVersion));
            _deflate = new DeflateStream(sink, CompressionLevel.Optimal, leaveOpen: true);
            _body = new HashingStream(_deflate);
            _writer = new BinaryWriter(_body, Encoding.UTF8, leaveOpen: true);
            ReplayFile.WriteJson(_writer, header);
        }
        catch
        {
            _file.Dispose();
            TryDelete(_partial);
            throw;
        }
    }

    public string Path { get; }

    /// <summary>The frames the run recorded, counted on after a failed write too.</summary>
    public int Frames { get; private set; }

    /// <summary>Why the recording could not be written, or null while it can be (and once it was).</summary>
    public string? Failure { get; private set; }

    /// <summary>True once <see cref="Finish"/> put the whole recording under the target's name.</summary>
    public bool Written { get; private set; }

    /// <summary>Records one frame: the scene it starts in, its frame time and its input as the backend left it.</summary>
    public void WriteFrame(int scene, float dt, InputState input)
    {
        Frames++;
        if (_closed)
        {
            return;
        }

        try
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Abandon(e.Message);
        }
    }

    /// <summary>Records that the desktop opener could not open <paramref name="url"/>, reported at the start of the next frame.</summary>
    public void WriteOpenFailure(string url)
    {
        if (_closed)
        {
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(url);
        try
        {
            _writer.Write(ReplayFile.OpenFailedTag);
            _writer.Write((ushort)Math.Min(bytes.Length, ReplayReader.MaxAddressBytes));
            _writer.Write(bytes, 0, Math.Min(bytes.Length, ReplayReader.MaxAddressBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Abandon(e.Message);
        }
    }

    /// <summary>Closes the recording and puts it under its name; false (with <see cref="Failure"/>) when it could not be written.</summary>
    public bool Finish(ReplayEnd end)
    {
        if (_closed)
        {
            return Written;
        }

        try
        {
            _writer.Write(ReplayFile.EndTag);
            ReplayFile.WriteJson(_writer, end);
            _writer.Flush();
            _deflate.Write(_body.Hash());
            _writer.Dispose();
            _body.Dispose();
            _deflate.Dispose();
            _file.Flush(flushToDisk: true);
            _file.Dispose();
            _closed = true;
            if (SafeFileWriter.Check(System.IO.Path.GetFullPath(Path)) is { Done: false } refused)
            {
                throw new IOException(refused.Message);
            }

            // A rename puts the new file in place of whatever name was there, a link included, never through it.
            File.Move(_partial, Path, overwrite: true);
            Written = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Abandon(e.Message);
            return false;
        }
    }

    /// <summary>Ends an unfinished recording without keeping it.</summary>
    public void Dispose()
    {
        if (!_closed)
        {
            Abandon(null);
        }
    }

    private void Abandon(string? why)
    {
        Failure ??= why;
        _closed = true;
        foreach (var part in new IDisposable[] { _writer, _body, _deflate, _file })
        {
            try
            {
                part.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                // The compressor flushes what it holds on its way out; the file it would go to has already failed.
            }
        }

        TryDelete(_partial);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind under its own hidden name; the target's name never holds a partial recording.
        }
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
