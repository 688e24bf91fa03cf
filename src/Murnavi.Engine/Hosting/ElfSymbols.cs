using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Murnavi.Engine.Hosting;

/// <summary>
/// Finds functions a loaded 64-bit ELF library has but does not export, through its symbol table
/// (the window toolkit's own input callbacks live inside the raylib library that way). The load
/// address is checked against an exported function before any address is handed out.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2;

    /// <summary>
    /// Addresses in this process of the named symbols of the library <paramref name="libraryName"/>,
    /// found through <paramref name="exported"/>, one of its exported functions; null when the
    /// library is not an ELF file that can be read, or the names are not all there.
    /// </summary>
    public static IReadOnlyDictionary<string, IntPtr>? Find(string libraryName, System.Reflection.Assembly from, string exported, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        try
        {
            if (!NativeLibrary.TryLoad(libraryName, from, null, out var handle)) return null;
            if (!NativeLibrary.TryGetExport(handle, exported, out var exportedAt)) return null;
            var path = MappedFileOf(exportedAt);
            if (path is null) return null;
            var symbols = ReadSymbols(File.ReadAllBytes(path), [exported, .. names]);
            if (!symbols.TryGetValue(exported, out var exportedValue) || exportedValue == 0) return null;
            var loadBase = exportedAt - (nint)exportedValue;
            var found = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (!symbols.TryGetValue(name, out var value) || value == 0) return null;
                found[name] = loadBase + (nint)value;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Core.Log.Warning($"[Input] could not read the symbols of {libraryName}: {e.Message}");
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/>, from the process's memory map.</summary>
    private static string? MappedFileOf(IntPtr address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            var from = Convert.ToUInt64(line[..dash], 16);
            var to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (at < from || at >= to) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }

    /// <summary>The values of the wanted names in the file's full symbol table (local symbols included).</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> wanted)
    {
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // 64-bit, little-endian ELF only.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return result;
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var names = new HashSet<string>(wanted, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = elf.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection) continue;
            var tableAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var tableSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var stringsIndex = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            var strings = elf.Slice(sectionsAt + stringsIndex * sectionSize, sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            var text = elf.Slice(stringsAt, stringsSize);
            for (var at = 0; at + entrySize <= tableSize; at += entrySize)
            {
                var symbol = elf.Slice(tableAt + at, entrySize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var end = text[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(text.Slice(nameAt, end));
                if (names.Contains(name)) result[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return result;
    }
}
