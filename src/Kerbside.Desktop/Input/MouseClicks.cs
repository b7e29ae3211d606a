using System.Runtime.InteropServices;
using System.Text;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Input;

/// <summary>
/// The mouse's presses and releases as they happen, and the screenshot key kept to ourselves.
/// The graphics library keeps only whether a button is down when a frame starts, so a click that
/// goes down and up between two frames (a touchpad's tap, a quick click) never reaches it. Its
/// window library, built into it, calls a function for every press and release: this puts a
/// function of ours in front of that one, which marks the press or release and hands it on
/// unchanged. F12 is not handed on: the graphics library would otherwise write a picture of its
/// own, screenshotNNN.png, into whatever folder the game was started from, beside the one the
/// game saves where pictures belong. The window library's functions are not exported, so they
/// are looked up in the library file's own symbol table and checked against an exported
/// function before any is called; where that cannot be done the game says so once and reads
/// the mouse and keys as before.
/// </summary>
internal static unsafe class MouseClicks
{
    const int Left = 0;
    const long MaxLibraryBytes = 256 << 20;
    const int Press = 1, Release = 0, Repeat = 2;
    /// <summary>The window library's number for F12.</summary>
    const int KeyF12 = 301;

    static delegate* unmanaged<nint, int, int, int, void> _next;
    static delegate* unmanaged<nint, int, int, int, int, void> _nextKey;
    static bool _tried, _pressed, _released, _hooked, _keysHooked, _f12Down, _f12Tapped;

    /// <summary>Whether presses between frames are seen.</summary>
    public static bool Hooked => _hooked;

    /// <summary>Whether F12 is kept from the graphics library; <see cref="TakeF12"/> then tells it.</summary>
    public static bool KeysHooked => _keysHooked;

    /// <summary>Puts the hooks in place on the open window; says once in the log when it cannot.</summary>
    public static void Hook(EngineLog log)
    {
        // Once only: a second hook would hand each press on to ourselves.
        if (_tried) return;
        _tried = true;
        var problem = TryHook(out var keyProblem);
        const string Click = "a click quicker than a frame may be missed", Key = "F12 may also leave a screenshotNNN.png in the folder the game was started from";
        if (problem != null && problem == keyProblem) log.Info($"input: {Click}, and {Key} ({problem})");
        else
        {
            if (problem != null) log.Info($"input: {Click} here ({problem})");
            if (keyProblem != null) log.Info($"input: {Key} ({keyProblem})");
        }
    }

    /// <summary>Whether F12 is down, and whether it went down since the last call.</summary>
    public static (bool Down, bool Tapped) TakeF12()
    {
        var taken = (_f12Down, _f12Tapped);
        _f12Tapped = false;
        return taken;
    }

    /// <summary>Whether the left button went down, and up, since the last call.</summary>
    public static (bool Pressed, bool Released) Take()
    {
        var taken = (_pressed, _released);
        _pressed = _released = false;
        return taken;
    }

    static string? TryHook(out string? keyProblem)
    {
        keyProblem = TryHookWindow(out var symbols, out var window);
        if (keyProblem != null) return keyProblem;
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)symbols.Function("glfwSetMouseButtonCallback");
        var previous = set(window, &OnButton);
        if (previous == 0)
        {
            // Nothing to hand on to: put things back as they were.
            set(window, null);
            keyProblem = HookKeys(symbols, window);
            return "the window had no mouse function to hand on to";
        }
        _next = (delegate* unmanaged<nint, int, int, int, void>)previous;
        _hooked = true;
        keyProblem = HookKeys(symbols, window);
        return null;
    }

    static string? HookKeys(LoadedSymbols symbols, nint window)
    {
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, nint>)symbols.Function("glfwSetKeyCallback");
        var previous = set(window, &OnKey);
        if (previous == 0)
        {
            set(window, null);
            return "the window had no key function to hand on to";
        }
        _nextKey = (delegate* unmanaged<nint, int, int, int, int, void>)previous;
        _keysHooked = true;
        return null;
    }

    readonly struct LoadedSymbols(nint libraryBase, Dictionary<string, ulong> offsets)
    {
        public nint Function(string name) => libraryBase + (nint)offsets[name];
    }

    static string? TryHookWindow(out LoadedSymbols loaded, out nint window)
    {
        loaded = default;
        window = 0;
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
            symbols = ElfSymbols.Functions(libraryBytes, Anchor, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        }
        catch (InvalidDataException ex)
        {
            return $"{file}: {ex.Message}";
        }
        if (symbols.Count != 4) return "the window library's functions are not in the graphics library's symbol table";
        // The table must be the one of the library loaded: the exported function sits where it says.
        if (info.Base + (nint)symbols[Anchor] != anchor) return "the graphics library's symbol table does not match it";
        loaded = new LoadedSymbols(info.Base, symbols);
        window = ((delegate* unmanaged<nint>)loaded.Function("glfwGetCurrentContext"))();
        return window == 0 ? "no window is open" : null;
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

    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key != KeyF12)
        {
            _nextKey(window, key, scancode, action, mods);
            return;
        }
        if (action == Press) _f12Down = _f12Tapped = true;
        else if (action == Release) _f12Down = false;
        else if (action == Repeat) _f12Down = true;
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
