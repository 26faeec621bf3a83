using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Ombrix.Desktop.Input;

/// <summary>
/// Reads the addresses of named symbols from a 64-bit little-endian ELF file's full symbol table (.symtab),
/// which also lists functions the library does not export. Only the tables are read, not the whole file.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2;
    private const int SymbolSize = 24;

    /// <summary>
    /// The value (offset from the load base) of each wanted symbol found; empty when the file has no symbol
    /// table or is not a well-formed ELF file (a table reaching past the end counts as none).
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(wanted.Count);
        using var file = File.OpenHandle(path);
        long fileLength = RandomAccess.GetLength(file);
        byte[]? Within(ulong offset, ulong length) =>
            offset > (ulong)fileLength || length > (ulong)fileLength - offset || length > int.MaxValue
                ? null
                : ReadAt(file, (long)offset, (int)length);

        var header = Within(0, 64);
        if (header == null) return found;
        if (header.Length < 64 || header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' ||
            header[4] != 2 || header[5] != 1)
            return found;
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < 64 || count == 0) return found;
        var sections = Within(sectionTable, (ulong)(entrySize * count));
        if (sections == null) return found;

        for (int i = 0; i < count; i++)
        {
            var section = sections.AsSpan(i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection) continue;
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= (uint)count) return found;
            var strings = sections.AsSpan((int)link * entrySize, entrySize);
            var symbols = Within(Word(section, 0x18), Word(section, 0x20));
            var names = Within(Word(strings, 0x18), Word(strings, 0x20));
            if (symbols == null || names == null) return found;
            var lookup = new HashSet<string>(wanted);
            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(s));
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbols.AsSpan(s + 8));
                if (value == 0 || nameAt <= 0 || nameAt >= names.Length) continue;
                int end = names.AsSpan(nameAt).IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(names, nameAt, end);
                if (lookup.Contains(name)) found[name] = value;
            }
            break;
        }
        return found;
    }

    private static ulong Word(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);

    private static byte[] ReadAt(SafeFileHandle file, long offset, int length)
    {
        var buffer = new byte[length];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(total), offset + total);
            if (n <= 0) return buffer[..total];
            total += n;
        }
        return buffer;
    }
}
