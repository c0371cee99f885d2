using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Trestlan.Game;

/// <summary>
/// Makes one ghost file with room made beforehand for a trace of a given size, so a new best at the end of a run
/// is packed without allocating. The compressor is made up front too; it serves a single file.
/// </summary>
public sealed class GhostWriter : IDisposable
{
    private const int HeadBytes = 4 + 4 + 4 + 1 + 4;
    private const int StopBytes = 6 * 4;
    private const int StateBytes = 7 * 4;
    private const int HashBytes = 32;

    private readonly byte[] _body;
    private readonly MemoryStream _file;
    private DeflateStream? _deflate;

    [ThreadStatic]
    private static bool s_warm;

    public GhostWriter(int states)
    {
        int body = HeadBytes + RunTraceData.MaxStops * StopBytes + 4 + Math.Max(1, states) * StateBytes + HashBytes;
        _body = new byte[body];

        // Packed data that does not shrink is stored in blocks of under 64 KB with a few bytes each.
        _file = new MemoryStream(GhostFile.Magic.Length + 2 + body + (body / 16000 + 2) * 8 + 64);
        _file.Write(GhostFile.Magic);
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, (ushort)GhostFile.Version);
        _file.Write(version);
        _deflate = new DeflateStream(_file, CompressionLevel.Optimal, leaveOpen: true);

        WarmUp();
    }

    /// <summary>False once the file was made (or the writer closed).</summary>
    public bool Ready => _deflate != null;

    /// <summary>The file's bytes, valid until the writer is disposed; a trace larger than the room made still fits.</summary>
    public ReadOnlySpan<byte> Write(RunTraceData data)
    {
        var deflate = _deflate ?? throw new InvalidOperationException("A ghost writer makes one file.");
        int need = HeadBytes + data.StopCount * StopBytes + 4 + data.Count * StateBytes + HashBytes;
        var body = need <= _body.Length ? _body : new byte[need];
        int at = 0;
        Int(body, ref at, data.Level);
        Float(body, ref at, data.Budget);
        Float(body, ref at, data.TimeLeft);
        body[at++] = data.Complete ? (byte)1 : (byte)0;
        Int(body, ref at, data.StopCount);
        for (int i = 0; i < data.StopCount; i++)
        {
            var s = data.Stops[i];
            Int(body, ref at, s.Station);
            Float(body, ref at, s.Metres);
            Float(body, ref at, s.Speed);
            Float(body, ref at, s.At);
            Float(body, ref at, s.Waiting);
            Int(body, ref at, s.Passengers);
        }

        Int(body, ref at, data.Count);
        for (int i = 0; i < data.Count; i++)
        {
            ref readonly var s = ref data.States[i];
            Float(body, ref at, s.Time);
            Float(body, ref at, s.X);
            Float(body, ref at, s.Y);
            Float(body, ref at, s.Z);
            Float(body, ref at, s.Heading);
            Float(body, ref at, s.Distance);
            Float(body, ref at, s.Speed);
        }

        SHA256.HashData(body.AsSpan(0, at), body.AsSpan(at, HashBytes));
        at += HashBytes;
        deflate.Write(body.AsSpan(0, at));
        deflate.Dispose();
        _deflate = null;
        return _file.GetBuffer().AsSpan(0, (int)_file.Length);
    }

    public void Dispose()
    {
        _deflate?.Dispose();
        _deflate = null;
        _file.Dispose();
    }

    // The hash sets itself up on its first use: done as a scene is built, not as a run ends.
    private static void WarmUp()
    {
        if (s_warm)
        {
            return;
        }

        s_warm = true;
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(hash, hash);
    }

    private static void Int(byte[] b, ref int at, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
        at += 4;
    }

    private static void Float(byte[] b, ref int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
        at += 4;
    }
}
