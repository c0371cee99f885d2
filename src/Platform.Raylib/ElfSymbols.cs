/*
 * Looks up function addresses by reading a whole ELF file into memory and walking its section
 * headers. Each symbol table found is paired with the string table its header links to, and every
 * symbol's name is compared as raw bytes with the wanted names. Results line up with the names by
 * position, and a table whose bounds fail the checks is skipped while the others are still
 * searched. The values are returned as the file stores them, with no load address added.
 */
using System.Buffers.Binary;
using System.Text;

namespace Trestlan.Platform.Raylib;

/// <summary>Reads the addresses of named functions from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The dynamic symbol table has another section type (11) and is passed over, so a stripped
    /// file gives zeros.
    /// </summary>
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;
    private const long MaxFileSize = 64L << 20;

    /// <summary>The value of each named symbol, 0 where it is missing or the file is not such an ELF file.</summary>
    public static ulong[] Find(string path, params string[] names)
    {
        var found = new ulong[names.Length];
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxFileSize)
        {
            return found;
        }

        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // 64 bytes is the length of a 64-bit ELF header, so the fixed-offset header reads below
        // stay inside the span.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2
            || span[5] != 1)
        {
            return found;
        }

        long sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionOffset <= 0 || sectionOffset + (long)sectionSize * sectionCount > span.Length)
        {
            return found;
        }

        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++)
        {
            wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        }

        for (int s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)(sectionOffset + (long)s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }

            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount || offset < 0 || offset + size > span.Length)
            {
                continue;
            }

            var strings = span.Slice((int)(sectionOffset + (long)link * sectionSize), sectionSize);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (strOffset < 0 || strOffset + strSize > span.Length)
            {
                continue;
            }

            var table = span.Slice((int)strOffset, (int)strSize);
            // A partial entry at the end is ignored: a size of 60 gives two symbols and leaves 12
            // bytes unread.
            for (long at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var sym = span.Slice((int)at, SymbolSize);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Offset 0 in an ELF string table is the empty name, which marks a symbol without
                // one.
                if (nameAt <= 0 || nameAt >= table.Length)
                {
                    continue;
                }

                var rest = table[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (int i = 0; i < wanted.Length; i++)
                {
                    // The first non-zero value wins; an undefined symbol's 0 leaves the slot open
                    // for a later definition. The loop runs on after a match, so a name asked for
                    // twice fills both slots.
                    if (found[i] == 0 && name.SequenceEqual(wanted[i]))
                    {
                        found[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    }
                }
            }
        }

        return found;
    }
}
