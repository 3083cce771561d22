/*
 * Finds named functions in a library file by parsing its bytes from disk, without loading it.
 * Functions walks from the file header to the section table, then to each symbol table and the
 * string table it links to, and keeps the symbols whose names were asked for. ReadAt does the
 * bounds-checked reads. An unsuitable header or a missing name just leaves entries out of the
 * result, while a range past the end of the file throws.
 */
using System.Buffers.Binary;
using System.Text;

namespace Squish.Engine;

/// <summary>Reads function addresses from the full symbol table of a 64-bit little-endian ELF shared library.</summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2, SymbolFunction = 2, HeaderSize = 64, SectionHeaderSize = 64, SymbolSize = 24;

    /// <summary>The addresses (relative to the library's load address) of those of <paramref name="names"/> the file defines as functions.</summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        // A file shorter than 64 bytes throws here, before the format check can return an empty
        // result.
        var header = ReadAt(file, 0, HeaderSize);
        // magic, 64-bit class, little-endian data
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            return found;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (sectionsAt <= 0 || sectionCount == 0) return found;
        var sections = ReadAt(file, sectionsAt, sectionCount * SectionHeaderSize);
        for (int i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SectionSymbolTable) continue;
            long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            // The link is the index of the section holding this table's names. Index 0 means none,
            // and a value above int.MaxValue turns negative in the cast, so both are skipped.
            if (link <= 0 || link >= sectionCount) continue;
            var strings = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            var names8 = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]),
                checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..])));
            var symbols = ReadAt(file, symbolsAt, checked((int)symbolsSize));
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var sym = symbols.AsSpan(at, SymbolSize);
                // The low four bits hold the symbol type and the high four its binding: 0x12, a
                // global function, gives 2.
                if ((sym[4] & 0xF) != SymbolFunction) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Imported functions are listed with address 0 because another library defines
                // them.
                if (value == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= names8.Length) continue;
                int end = Array.IndexOf(names8, (byte)0, nameAt);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(names8, nameAt, end - nameAt);
                // If a name occurs more than once, the last address read wins.
                if (names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static byte[] ReadAt(FileStream file, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > file.Length) throw new InvalidDataException("the ELF file is truncated");
        var buffer = new byte[count];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }
}
