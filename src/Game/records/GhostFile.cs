/*
 * Turns a run trace into the bytes of a ghost file and back. Serialize leaves the packing to
 * GhostWriter, so the field order written there and the order read in Parse must change together.
 * Read loads the file under a size cap, then Parse checks the header, unpacks the rest, compares
 * the hash and only then reads fields. A refusal comes back as null with a reason, and damage that
 * makes the unpacking or reading throw is turned into the same result by Read.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The states of a best run, kept beside its recording: "TRGHOST", a version, then a compressed body (level,
/// budget, time left, stops, states) closed by its SHA-256, so a damaged or changed file is refused, never drawn.
/// </summary>
public static class GhostFile
{
    /// <summary>
    /// GhostWriter stores this as two bytes after the magic, and Parse accepts only an equal value,
    /// so raising it makes existing ghosts unreadable.
    /// </summary>
    public const int Version = 1;

    /// <summary>Far above the largest trace (about a megabyte unpacked).</summary>
    public const int MaxFileBytes = 4 << 20;

    internal static ReadOnlySpan<byte> Magic => "TRGHOST"u8;

    public static byte[] Serialize(RunTraceData data)
    {
        using var writer = new GhostWriter(data.Count);
        // The writer's span is valid only until the writer is disposed on return, hence the copy.
        return writer.Write(data).ToArray();
    }

    /// <summary>Reads a ghost; null with <paramref name="problem"/> set when there is none or it cannot be trusted.</summary>
    public static RunTraceData? Read(string path, out string? problem)
    {
        var read = SafeFileReader.ReadBytes(path, MaxFileBytes, out var file);
        if (!read.Ok)
        {
            // A missing file gives null with no problem, so a caller can tell "no ghost yet" from
            // one that was refused.
            problem = read.Failure == SafeReadFailure.Missing ? null : read.Message;
            return null;
        }

        try
        {
            return Parse(file, out problem);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            problem = $"{path} is damaged: {e.Message}";
            return null;
        }
    }

    private static RunTraceData? Parse(byte[] file, out string? problem)
    {
        // The length test comes first so that the slice and the version read stay in range: 7
        // bytes of magic and 2 of version make 9.
        if (file.Length < Magic.Length + 2 || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic)
            || BitConverter.ToUInt16(file, Magic.Length) != Version)
        {
            problem = "it is not a ghost of this version";
            return null;
        }

        using var inflate = new DeflateStream(new MemoryStream(file, Magic.Length + 2, file.Length - Magic.Length - 2),
            CompressionMode.Decompress);
        using var copy = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            copy.Write(buffer, 0, n);
            // Checked after each chunk, so a small file that expands enormously is stopped at most
            // one 16 KB buffer past the limit. A state takes 28 bytes; the limit allows 256 for
            // each.
            if (copy.Length > 8L * RunTraceData.MaxStates * 32)
            {
                problem = "it unpacks to more than any ghost";
                return null;
            }
        }

        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // it is cut to Length.
        var body = copy.GetBuffer().AsSpan(0, (int)copy.Length);
        int content = body.Length - SHA256.HashSizeInBytes;
        if (content < 0 || !SHA256.HashData(body[..content]).AsSpan().SequenceEqual(body[content..]))
        {
            problem = "its checksum does not match";
            return null;
        }

        // The reader ends before the hash, so a count larger than the data throws at the end
        // instead of reading hash bytes as states.
        using var r = new BinaryReader(new MemoryStream(copy.GetBuffer(), 0, content, writable: false));
        int level = r.ReadInt32();
        float budget = r.ReadSingle();
        float left = r.ReadSingle();
        bool complete = r.ReadBoolean();
        int stops = r.ReadInt32();
        if (stops < 0 || stops > RunTraceData.MaxStops)
        {
            problem = $"it lists {stops} stops";
            return null;
        }

        var stopEntries = new StopEntry[stops];
        for (int i = 0; i < stops; i++)
        {
            stopEntries[i] = new StopEntry(r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadInt32());
        }

        int count = r.ReadInt32();
        if (count < 1 || count > RunTraceData.MaxStates || level < 0 || level >= LevelMap.LevelCount)
        {
            problem = $"it holds {count} states of level {level}";
            return null;
        }

        var data = new RunTraceData(count) { Level = level, Budget = budget, TimeLeft = left, Complete = complete, StopCount = stops };
        stopEntries.CopyTo(data.Stops, 0);
        float last = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            var s = new TraceState
            {
                Time = r.ReadSingle(),
                X = r.ReadSingle(),
                Y = r.ReadSingle(),
                Z = r.ReadSingle(),
                Heading = r.ReadSingle(),
                Distance = r.ReadSingle(),
                Speed = r.ReadSingle(),
            };
            // The negated comparison also refuses a NaN time. Equal times pass: 0.5, 0.5 is
            // accepted, a following 0.4 is not. One NaN or infinity makes the whole sum
            // non-finite, so a single test covers six fields.
            if (!(s.Time >= last) || !float.IsFinite(s.X + s.Y + s.Z + s.Heading + s.Distance + s.Speed))
            {
                problem = $"its state {i} is out of order or not a number";
                return null;
            }

            last = s.Time;
            data.Add(s);
        }

        problem = null;
        return data;
    }
}
