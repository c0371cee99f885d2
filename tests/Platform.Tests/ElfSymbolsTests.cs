/*
 * Builds tiny ELF images in memory and checks what ElfSymbols.Find makes of them: one value for
 * each name asked for, in the order asked, and zero where there is no answer. Elf.Build lays out
 * the header, the section table, the symbols and their names, in that order. The damage cases take
 * such an image and cut it or overwrite one field, finding the place from the same layout
 * constants, so a change to the layout must keep those constants true.
 */
using System.Buffers.Binary;
using System.Text;
using Trestlan.Platform.Raylib;
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

/// <summary>The symbol-table reader over small ELF files built here, whole and damaged.</summary>
public class ElfSymbolsTests
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";

    [Fact]
    public void NamedFunctionsAreFoundByNameAndMissingOnesAreZero()
    {
        // The file holds the two wanted names in the opposite order to the request below, so
        // results given in file order would fail.
        var file = Elf.Build(("unrelated", 0x10), (SetCallback, 0x4A2F0), (CurrentContext, 0x4B010));

        var found = ElfSymbols.Find(file, CurrentContext, SetCallback, "glfwNoSuchFunction");

        Assert.Equal([0x4B010UL, 0x4A2F0UL, 0UL], found);
    }

    [Fact]
    public void APrefixOfANameIsNotTheName()
    {
        // One name is a letter longer than the wanted one and the other a letter shorter, so a
        // match must compare the whole name up to its closing zero.
        var file = Elf.Build(("glfwSetMouseButtonCallbackEx", 0x99), (SetCallback[..^1], 0x98));

        Assert.Equal([0UL], ElfSymbols.Find(file, SetCallback));
    }

    /// <summary>
    /// Each case changes a freshly built image holding one symbol. In the offsets, SectionsAt + 64
    /// is the symbol section's header and SectionsAt + 128 that of the names. The wrapping cases
    /// defeat a plain sum: a section table at ulong.MaxValue - 100 that is 192 bytes long ends at
    /// 91 after overflow, which looks like a place inside the file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not ELF", f => { f[1] = (byte)'X'; return f; } },
        { "32-bit", f => { f[4] = 1; return f; } },
        { "big-endian", f => { f[5] = 2; return f; } },
        { "cut short in the symbols", f => f[..(Elf.SymbolsAt + 30)] },
        { "cut short in the header", f => f[..40] },
        { "section table past the end", f => Elf.Put64(f, 0x28, (ulong)f.Length - 10) },
        { "section table at an offset that wraps", f => Elf.Put64(f, 0x28, ulong.MaxValue - 100) },
        { "symbols at an offset that wraps", f => Elf.Put64(f, Elf.SectionsAt + 64 + 0x18, ulong.MaxValue - 8) },
        { "symbols longer than the file", f => Elf.Put64(f, Elf.SectionsAt + 64 + 0x20, ulong.MaxValue) },
        { "strings past the end", f => Elf.Put64(f, Elf.SectionsAt + 128 + 0x18, (ulong)f.Length) },
        { "a link to no section", f => Elf.Put32(f, Elf.SectionsAt + 64 + 0x28, 7) },
        { "name offsets past the strings", f => Elf.Put32(f, Elf.SymbolsAt + 24, 0x7FFFFFFF) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileGivesZerosAndNeverThrows(string damage, Func<byte[], byte[]> spoil)
    {
        var file = spoil(Elf.Build((SetCallback, 0x4A2F0)));

        var found = ElfSymbols.Find(file, SetCallback);

        Assert.True(found[0] == 0, damage);
    }

    [Fact]
    public void AFileOnDiskIsReadAndAMissingOneGivesZeros()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "libwindow.so");
        File.WriteAllBytes(path, Elf.Build((SetCallback, 0x1234)));

        Assert.Equal([0x1234UL], ElfSymbols.Find(path, SetCallback));
        Assert.Equal([0UL], ElfSymbols.Find(Path.Combine(dir.Path, "missing.so"), SetCallback));
    }

    /// <summary>A 64-bit little-endian ELF file of a header, three sections (none, symbols, their names) and the tables.</summary>
    internal static class Elf
    {
        /// <summary>
        /// A 64-bit ELF header is 64 bytes long, and the section table follows it directly. Its
        /// three entries of 64 bytes put the symbols at 256.
        /// </summary>
        public const int SectionsAt = 64;
        public const int SymbolsAt = SectionsAt + (3 * 64);

        public static byte[] Build(params (string Name, ulong Value)[] symbols)
        {
            // Offset 0 has to be the empty name, which the reserved first symbol refers to. The
            // first real name therefore starts at 1.
            var names = new List<byte> { 0 };
            var offsets = new List<int>();
            foreach (var (name, _) in symbols)
            {
                offsets.Add(names.Count);
                names.AddRange(Encoding.ASCII.GetBytes(name));
                names.Add(0);
            }

            // The extra entry is the reserved symbol at index 0, left all zero. With one symbol
            // the table takes 48 bytes and the names begin at 304.
            int symbolBytes = (symbols.Length + 1) * 24;
            int stringsAt = SymbolsAt + symbolBytes;
            var file = new byte[stringsAt + names.Count];
            "\u007FELF"u8.CopyTo(file);
            // Marks the file as 64-bit, and the next byte as little-endian.
            file[4] = 2;
            file[5] = 1;
            // The header says where the section table is, then how long each entry is (64) and how
            // many there are (3).
            Put64(file, 0x28, SectionsAt);
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3A), 64);
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3C), 3);
            // Type 2 is a symbol table, and its link names section 2, of type 3, as the place of
            // its strings. Section 0 stays zero, as the format reserves it.
            Section(file, 1, type: 2, SymbolsAt, symbolBytes, link: 2);
            Section(file, 2, type: 3, stringsAt, names.Count, link: 0);
            for (int i = 0; i < symbols.Length; i++)
            {
                int at = SymbolsAt + ((i + 1) * 24);
                Put32(file, at, (uint)offsets[i]);
                Put64(file, at + 8, symbols[i].Value);
            }

            names.CopyTo(file, stringsAt);
            return file;
        }

        /// <summary>
        /// Writes into the array it is given and returns that same array, so a damage case can be a
        /// single expression.
        /// </summary>
        public static byte[] Put64(byte[] file, int at, ulong value)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(at), value);
            return file;
        }

        public static byte[] Put32(byte[] file, int at, uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), value);
            return file;
        }

        private static void Section(byte[] file, int index, uint type, int offset, int size, uint link)
        {
            int at = SectionsAt + (index * 64);
            Put32(file, at + 4, type);
            Put64(file, at + 0x18, (ulong)offset);
            Put64(file, at + 0x20, (ulong)size);
            Put32(file, at + 0x28, link);
        }
    }
}
