using System.IO.Compression;
using System.Security.Cryptography;

namespace Trestlan.Platform;

/// <summary>
/// A recording's unpacked body, kept as it was unpacked in blocks of fixed size: it is never copied again, and
/// unpacking stops at the cap however far the packed data would go on.
/// </summary>
internal sealed class ReplayBody
{
    private const int BlockBytes = 1 << 20;
    private readonly List<byte[]> _blocks = new();

    private ReplayBody()
    {
    }

    /// <summary>Unpacked bytes, the trailing checksum included.</summary>
    public long Length { get; private set; }

    /// <summary>
    /// Unpacks <paramref name="file"/> from <paramref name="offset"/> on; null when it unpacks to more than
    /// <paramref name="maxBytes"/> (the unpacking stops there). Throws <see cref="InvalidDataException"/> when it does not unpack at all.
    /// </summary>
    public static ReplayBody? Inflate(byte[] file, int offset, long maxBytes)
    {
        var body = new ReplayBody();
        using var packed = new MemoryStream(file, offset, file.Length - offset, writable: false);
        using var inflate = new DeflateStream(packed, CompressionMode.Decompress);
        while (true)
        {
            if (body.Length > maxBytes)
            {
                return null;
            }

            int used = (int)(body.Length % BlockBytes);
            if (used == 0)
            {
                // The last block may run one byte past the cap: that byte is how an overlong body is told apart.
                body._blocks.Add(new byte[(int)Math.Min(BlockBytes, maxBytes + 1 - body.Length)]);
            }

            var block = body._blocks[^1];
            int n = inflate.Read(block, used, block.Length - used);
            if (n == 0)
            {
                return body;
            }

            body.Length += n;
        }
    }

    /// <summary>True when the last 32 bytes are the SHA-256 of all the bytes before them.</summary>
    public bool ChecksumMatches()
    {
        long content = Length - SHA256.HashSizeInBytes;
        if (content < 0)
        {
            return false;
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> stored = stackalloc byte[SHA256.HashSizeInBytes];
        for (long at = 0; at < Length;)
        {
            var block = _blocks[(int)(at / BlockBytes)];
            int from = (int)(at % BlockBytes);
            int take = (int)Math.Min(block.Length - from, Length - at);
            long end = at + take;
            if (at < content)
            {
                hash.AppendData(block.AsSpan(from, (int)(Math.Min(end, content) - at)));
            }

            for (long i = Math.Max(at, content); i < end; i++)
            {
                stored[(int)(i - content)] = block[from + (int)(i - at)];
            }

            at = end;
        }

        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        hash.GetHashAndReset(actual);
        return actual.SequenceEqual(stored);
    }

    /// <summary>A stream over the body without its checksum; each call gives a stream of its own over the same blocks.</summary>
    public Stream OpenContent() => new BlockStream(this, Length - SHA256.HashSizeInBytes);

    private sealed class BlockStream(ReplayBody body, long length) : Stream
    {
        private long _position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => length;

        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int done = 0;
            while (done < buffer.Length && _position < length)
            {
                var block = body._blocks[(int)(_position / BlockBytes)];
                int from = (int)(_position % BlockBytes);
                int take = (int)Math.Min(Math.Min(block.Length - from, length - _position), buffer.Length - done);
                block.AsSpan(from, take).CopyTo(buffer[done..]);
                done += take;
                _position += take;
            }

            return done;
        }

        public override int ReadByte()
        {
            if (_position >= length)
            {
                return -1;
            }

            var b = body._blocks[(int)(_position / BlockBytes)][(int)(_position % BlockBytes)];
            _position++;
            return b;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
