using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace RoboTidy.Desktop.Native;

/// <summary>
/// Finds functions of a loaded ELF shared library (Linux) by name, including those it does not export, from the
/// library file's full symbol table. The addresses are checked against one exported function before any is used.
/// </summary>
internal static unsafe class ElfSymbols
{
    private const uint SymbolTable = 2; // SHT_SYMTAB
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>
    /// The run-time addresses of the named functions in the library that holds <paramref name="exported"/> (an address
    /// the loader gave for the exported function <paramref name="exportedName"/>), or null when the file cannot be read,
    /// has no full symbol table, lacks a name, or its table does not match the loaded library.
    /// </summary>
    public static nint[]? Resolve(nint exported, string exportedName, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !Loaded(exported, out var path, out var loadBase))
        {
            return null;
        }

        Dictionary<string, ulong>? values;
        try
        {
            values = Read(path, [exportedName, .. names]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            return null;
        }

        // The table must place the exported function where the loader put it, or it describes another build.
        if (values is null || !values.TryGetValue(exportedName, out var check) || loadBase + (nint)check != exported)
        {
            return null;
        }

        var found = new nint[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!values.TryGetValue(names[i], out var v) || v == 0)
            {
                return null;
            }

            found[i] = loadBase + (nint)v;
        }

        return found;
    }

    /// <summary>The symbol values of the wanted names in an ELF64 little-endian file's full symbol table.</summary>
    internal static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> wanted)
    {
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        if (file.Read(header) != 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F'
            || header[4] != 2 || header[5] != 1)
        {
            return null; // not a 64-bit little-endian ELF file
        }

        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (sectionSize != SectionHeaderSize || sectionCount == 0)
        {
            return null;
        }

        var sections = ReadAt(file, sectionsAt, sectionCount * SectionHeaderSize);
        for (var i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable)
            {
                continue;
            }

            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link >= sectionCount)
            {
                return null;
            }

            var names = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            var symbols = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(s[32..])));
            var strings = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(names[24..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(names[32..])));
            return Match(symbols, strings, wanted);
        }

        return null; // stripped: only the exported functions are named
    }

    private static Dictionary<string, ulong> Match(byte[] symbols, byte[] strings, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var sym = symbols.AsSpan(at, SymbolSize);
            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            var type = sym[4] & 0xF;
            if (type != 2 || nameAt <= 0 || nameAt >= strings.Length)
            {
                continue; // not a function (STT_FUNC), or unnamed
            }

            var end = Array.IndexOf(strings, (byte)0, nameAt);
            var name = Encoding.ASCII.GetString(strings, nameAt, (end < 0 ? strings.Length : end) - nameAt);
            if (wanted.Contains(name))
            {
                found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }

        return found;
    }

    private static byte[] ReadAt(FileStream file, long offset, int length)
    {
        var bytes = new byte[length];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Which file a loaded address belongs to, and where that file was loaded (dladdr).</summary>
    private static bool Loaded(nint address, out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        nint dladdr = 0;
        if (!(NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out dladdr))
            && !(NativeLibrary.TryLoad("libdl.so.2", out var libdl) && NativeLibrary.TryGetExport(libdl, "dladdr", out dladdr)))
        {
            return false;
        }

        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0)
        {
            return false;
        }

        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadBase = info.FileBase;
        return path.Length > 0 && loadBase != 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
