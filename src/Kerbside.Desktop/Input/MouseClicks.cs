using System.Runtime.InteropServices;
using System.Text;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Input;

/// <summary>
/// The mouse's presses and releases as they happen. The graphics library keeps only whether a
/// button is down when a frame starts, so a click that goes down and up between two frames (a
/// touchpad's tap, a quick click) never reaches it. Its window library, built into it, calls a
/// function for every press and release: this puts a function of ours in front of that one,
/// which marks the press or release and hands it on unchanged. The window library's functions
/// are not exported, so they are looked up in the library file's own symbol table and checked
/// against an exported function before any is called; where that cannot be done the game says
/// so once and reads the mouse as before.
/// </summary>
internal static unsafe class MouseClicks
{
    const int Left = 0;
    const long MaxLibraryBytes = 256 << 20;
    const int Press = 1, Release = 0;

    static delegate* unmanaged<nint, int, int, int, void> _next;
    static bool _pressed, _released, _hooked;

    /// <summary>Whether presses between frames are seen.</summary>
    public static bool Hooked => _hooked;

    /// <summary>Puts the hook in place on the open window; says once in the log when it cannot.</summary>
    public static void Hook(EngineLog log)
    {
        if (_hooked) return;
        var problem = TryHook();
        if (problem != null) log.Info($"input: a click quicker than a frame may be missed here ({problem})");
    }

    /// <summary>Whether the left button went down, and up, since the last call.</summary>
    public static (bool Pressed, bool Released) Take()
    {
        var taken = (_pressed, _released);
        _pressed = _released = false;
        return taken;
    }

    static string? TryHook()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            return "the graphics library could not be found";
        const string Anchor = "IsMouseButtonDown";
        if (!NativeLibrary.TryGetExport(library, Anchor, out var anchor)) return $"no {Anchor} in the graphics library";
        if (dladdr(anchor, out var info) == 0 || info.FileName == 0) return "the graphics library's file could not be told";
        var file = Marshal.PtrToStringUTF8(info.FileName)!;
        // The library is a few megabytes; read as every other file is, so a strange one cannot stall the window.
        if (DataFile.Read(file, MaxLibraryBytes, out var libraryBytes) is { } fault) return $"{file}: {fault.Text}";
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Functions(libraryBytes, Anchor, "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        }
        catch (InvalidDataException ex)
        {
            return $"{file}: {ex.Message}";
        }
        if (symbols.Count != 3) return "the window library's functions are not in the graphics library's symbol table";
        // The table must be the one of the library loaded: the exported function sits where it says.
        if (info.Base + (nint)symbols[Anchor] != anchor) return "the graphics library's symbol table does not match it";
        var current = (delegate* unmanaged<nint>)(info.Base + (nint)symbols["glfwGetCurrentContext"]);
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)(info.Base + (nint)symbols["glfwSetMouseButtonCallback"]);
        var window = current();
        if (window == 0) return "no window is open";
        var previous = set(window, &OnButton);
        if (previous == 0)
        {
            // Nothing to hand on to: put things back as they were.
            set(window, null);
            return "the window had no mouse function to hand on to";
        }
        _next = (delegate* unmanaged<nint, int, int, int, void>)previous;
        _hooked = true;
        return null;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == Left)
        {
            if (action == Press) _pressed = true;
            else if (action == Release) _released = true;
        }
        _next(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct LibraryInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, out LibraryInfo info);
}

/// <summary>Looks functions up in the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2;
    const int Function = 2;

    /// <summary>The value (the offset from the load address) of each named function the table holds.</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F')
            throw new InvalidDataException("not an ELF file");
        if (elf[4] != 2 || elf[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sections = U64(elf, 0x28);
        int entry = U16(elf, 0x3A), count = U16(elf, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var header = Slice(elf, sections + (ulong)(i * entry), 64);
            if (U32(header, 4) != SymbolTable) continue;
            ulong offset = U64(header, 0x18), size = U64(header, 0x20), symbolSize = U64(header, 0x38);
            var strings = Slice(elf, sections + (ulong)((int)U32(header, 0x28) * entry), 64);
            var text = Slice(elf, U64(strings, 0x18), U64(strings, 0x20));
            if (symbolSize < 24) throw new InvalidDataException("a symbol table with short entries");
            for (ulong at = 0; at + symbolSize <= size; at += symbolSize)
            {
                var symbol = Slice(elf, offset + at, 24);
                if ((symbol[4] & 0xF) != Function) continue;
                var name = Name(text, U32(symbol, 0));
                if (name != null && wanted.Contains(name)) found[name] = U64(symbol, 8);
            }
        }
        return found;
    }

    static string? Name(ReadOnlySpan<byte> text, uint at)
    {
        if (at >= text.Length) return null;
        var rest = text[(int)at..];
        int end = rest.IndexOf((byte)0);
        return end < 0 ? null : Encoding.ASCII.GetString(rest[..end]);
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong at, ulong length)
    {
        if (at > (ulong)elf.Length || length > (ulong)elf.Length - at) throw new InvalidDataException("a section beyond the end of the file");
        return elf.Slice((int)at, (int)length);
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
