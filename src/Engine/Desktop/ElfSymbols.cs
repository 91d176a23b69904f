/*
 * Looks up functions by name in a library file without loading it as code. The file is read whole
 * into memory, its header is checked, and the section headers are walked to find the symbol table.
 * That table links to a string table holding the names, which are compared as bytes with the
 * wanted ones. Results keep the order of the requested names and are the values stored in the
 * file, with no load address added.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop;

/// <summary>Reads function addresses from a 64-bit little-endian ELF library's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2, FuncType = 2;

    /// <summary>The values of the named function symbols, 0 for any not found (or a file that is not such a library).</summary>
    public static ulong[] Read(string path, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        var elf = File.ReadAllBytes(path);
        var span = elf.AsSpan();
        // The 64-byte minimum covers the header fields read below; bytes 4 and 5 mark the 64-bit
        // and little-endian forms.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // The link field is the index of the section header describing this table's names.
            var strs = span.Slice((int)(shoff + link * shentsize), shentsize);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strs[0x18..]);
            // A symbol entry takes 24 bytes; an entry size of zero would also keep the loop below
            // from advancing.
            if (entsize < 24) return found;
            for (long e = 0; e + entsize <= size; e += entsize)
            {
                var sym = span.Slice((int)(offset + e), 24);
                // The low four bits hold the type, the high four the binding, so local functions
                // match as well as global ones.
                if ((sym[4] & 0xF) != FuncType) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Zero is the result's mark for not found, so a symbol without an address is
                // passed over.
                if (value == 0) continue;
                var nameAt = (int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                var end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = span.Slice(nameAt, end);
                // The first match with an address wins; a name requested twice fills both places.
                for (var n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n])) found[n] = value;
            }
        }
        return found;
    }
}
