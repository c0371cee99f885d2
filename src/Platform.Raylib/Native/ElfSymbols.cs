/*
 * Looks up function names in an ELF file's full symbol table and returns their values in the order
 * the names were given. The path overload reads the whole file into memory and passes it to the
 * span overload, which checks the file header, then walks the section headers to each symbol table
 * and the string table it links to. Bad or missing data leaves zeros instead of throwing, but I/O
 * errors from reading reach the caller. Values are as stored in the file, so MouseClickHook adds
 * the library's load address.
 */
using System.Buffers.Binary;
using System.Text;

namespace Trestlan.Platform.Raylib;

/// <summary>Reads the addresses of named functions from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int HeaderSize = 64;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const long MaxFileSize = 64L << 20;

    /// <summary>The value of each named symbol, 0 where it is missing or the file is not such an ELF file.</summary>
    public static ulong[] Find(string path, params string[] names)
    {
        var info = new FileInfo(path);
        // The size limit is tested before the read, so a larger file is never brought into memory.
        if (!info.Exists || info.Length > MaxFileSize)
        {
            return new ulong[names.Length];
        }

        return Find(File.ReadAllBytes(path), names);
    }

    /// <summary>The value of each named symbol in the bytes of a file; every offset in them is checked before it is read.</summary>
    public static ulong[] Find(ReadOnlySpan<byte> file, params string[] names)
    {
        var found = new ulong[names.Length];
        if (file.Length < HeaderSize || !file[..4].SequenceEqual("\u007FELF"u8) || file[4] != 2 || file[5] != 1)
        {
            return found;
        }

        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        // Checking the whole header table once lets Section slice any index below sectionCount
        // without a check of its own. The factors are widened before multiplying, so the product
        // can't overflow.
        if (sectionOffset == 0 || sectionSize < SectionHeaderSize || !Within(file, sectionOffset, (ulong)sectionSize * (ulong)sectionCount))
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
            var header = Section(file, sectionOffset, sectionSize, s);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }

            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            // The link is the index of the section holding this table's names; it must be in range
            // before Section uses it.
            if (link >= sectionCount || !Within(file, offset, size))
            {
                continue;
            }

            var strings = Section(file, sectionOffset, sectionSize, (int)link);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (!Within(file, strOffset, strSize))
            {
                continue;
            }

            var table = file.Slice((int)strOffset, (int)strSize);
            var symbols = file.Slice((int)offset, (int)size);
            // A trailing partial entry is skipped: 50 bytes give entries at 0 and 24, and the last
            // 2 are ignored.
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var sym = symbols.Slice(at, SymbolSize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Offset 0 means the symbol has no name.
                if (nameAt == 0 || nameAt >= table.Length)
                {
                    continue;
                }

                var rest = table[(int)nameAt..];
                // A name with no terminator runs to the end of the table.
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (int i = 0; i < wanted.Length; i++)
                {
                    // The first non-zero value wins; an undefined symbol stores 0, so a later
                    // definition can still fill the slot.
                    if (found[i] == 0 && name.SequenceEqual(wanted[i]))
                    {
                        found[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    }
                }
            }
        }

        return found;
    }

    // Whether `length` bytes from `offset` lie inside the file, without overflowing on hostile values.
    private static bool Within(ReadOnlySpan<byte> file, ulong offset, ulong length) =>
        offset <= (ulong)file.Length && length <= (ulong)file.Length - offset;

    /// <summary>
    /// Callers must have checked the table with Within and keep index below the section count; the
    /// int casts rely on that.
    /// </summary>
    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ulong sectionOffset, int sectionSize, int index) =>
        file.Slice((int)sectionOffset + (index * sectionSize), sectionSize);
}
