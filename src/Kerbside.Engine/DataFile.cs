using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>What stops a file from being used.</summary>
public enum FileFaultKind
{
    /// <summary>Nothing is at the path.</summary>
    Missing,
    /// <summary>Something is there that may not be read: a folder, a pipe, a device, a file too large, or the system refused.</summary>
    Unreadable,
    /// <summary>Its bytes are not UTF-8 text.</summary>
    NotText,
    /// <summary>Its text is not well-formed JSON.</summary>
    Malformed,
}

/// <summary>
/// Why a file cannot be used, in one phrase that follows the file's name: "cannot be read: a
/// named pipe, not a file", "text that is not UTF-8 at line 2, position 7", "malformed JSON at
/// line 1, position 9: ...". Lines and positions count from 1, positions in bytes.
/// </summary>
public sealed record FileFault(FileFaultKind Kind, string Text)
{
    public static readonly FileFault Missing = new(FileFaultKind.Missing, "is missing");

    public bool IsMissing => Kind == FileFaultKind.Missing;

    /// <summary>What a sentence says of the file after its path: "cannot be read: ...", "holds text that is not UTF-8 ...".</summary>
    public string OfFile => Kind is FileFaultKind.Missing or FileFaultKind.Unreadable ? Text : "holds " + Text;

    public override string ToString() => Text;
}

/// <summary>
/// The one way the game reads a file, the player's and the content's alike: the profile, the
/// settings, bindings and stats, every content JSON, models, sounds, pictures and the font.
/// Only a regular file is read, or a link that leads to one, and only up to a size limit fitted
/// to its kind. A folder, a named pipe, a device or an oversized file is refused from its status,
/// before it is opened, so it can neither hang the start nor fill memory. Text must be UTF-8, and
/// a fault in it is placed by line and position.
/// </summary>
public static class DataFile
{
    /// <summary>The file's bytes; the fault (<see cref="FileFault.Missing"/> when there is none) otherwise.</summary>
    public static FileFault? Read(string path, long maxBytes, out byte[] bytes) =>
        TryRead(path, maxBytes, out bytes, out var problem) ? null : problem == null ? FileFault.Missing : Unreadable(problem);

    /// <summary>
    /// What would stop the file from being read, from its status alone; null when nothing would.
    /// For the loaders of a library that take a path: the path is handed on once it passes.
    /// </summary>
    public static FileFault? Probe(string path, long maxBytes) =>
        Check(path, maxBytes, out var missing) is { } problem ? Unreadable(problem) : missing ? FileFault.Missing : null;

    static FileFault Unreadable(string problem) => new(FileFaultKind.Unreadable, $"cannot be read: {problem}");

    /// <summary>The file's text, which must be UTF-8 (a byte-order mark is passed over).</summary>
    public static FileFault? ReadText(string path, long maxBytes, out string text)
    {
        text = "";
        if (Read(path, maxBytes, out var bytes) is { } fault) return fault;
        var utf8 = WithoutByteOrderMark(bytes).Span;
        if (TextFault(utf8) is { } notText) return notText;
        text = Encoding.UTF8.GetString(utf8);
        return null;
    }

    /// <summary>
    /// The file's JSON document; the caller disposes it. Every string and key in it is text,
    /// unless <paramref name="readerChecksStrings"/> says the reader tells those apart itself,
    /// entry by entry (with <see cref="JsonText.TryGetName"/>), to keep the rest of a player's file.
    /// </summary>
    public static FileFault? ReadJson(string path, long maxBytes, JsonDocumentOptions options, out JsonDocument? doc,
                                      bool readerChecksStrings = false)
    {
        doc = null;
        return Read(path, maxBytes, out var bytes) ?? ParseJson(bytes, options, out doc, readerChecksStrings);
    }

    /// <summary>The JSON document of bytes read through <see cref="Read"/>, checked as <see cref="ReadJson"/> checks it.</summary>
    public static FileFault? ParseJson(byte[] bytes, JsonDocumentOptions options, out JsonDocument? doc, bool readerChecksStrings = false)
    {
        doc = null;
        var json = WithoutByteOrderMark(bytes);
        if (!readerChecksStrings && TextFault(json.Span) is { } notText) return notText;
        try
        {
            doc = JsonDocument.Parse(json, options);
        }
        catch (JsonException ex)
        {
            return new FileFault(FileFaultKind.Malformed, Malformed(ex));
        }
        // The parser takes an escaped half of a surrogate pair, which no string can hold.
        if (!readerChecksStrings && JsonText.FindNonText(json.Span, options) is var (line, position))
        {
            doc.Dispose();
            doc = null;
            return NotText(line, position);
        }
        return null;
    }

    /// <summary>Null when the bytes are UTF-8 text; otherwise where the first byte that is not lies.</summary>
    public static FileFault? TextFault(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        int at = 0;
        while (Rune.DecodeFromUtf8(bytes[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
        var (line, position) = JsonText.LineAndPosition(bytes, at);
        return NotText(line, position);
    }

    static FileFault NotText(long line, long position) =>
        new(FileFaultKind.NotText, $"text that is not UTF-8 at line {line}, position {position}");

    static string Malformed(JsonException ex)
    {
        var what = ex.Message;
        int cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) what = what[..cut];
        what = what.TrimEnd('.', ' ');
        if (ex.LineNumber is long line)
            return $"malformed JSON at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}: {what}";
        return $"malformed JSON: {what}";
    }

    static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    /// <summary>
    /// The file's bytes. False when there is none (problem null) or when it may not be read
    /// (problem says why, as in "a named pipe, not a file").
    /// </summary>
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = [];
        problem = Check(path, maxBytes, out var missing);
        if (missing || problem != null) return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            // The file may have grown since its status was taken.
            if (ReadAtMost(stream, maxBytes) is not { } read)
            {
                problem = $"more than the {Limit(maxBytes)} allowed";
                return false;
            }
            bytes = read;
            return true;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>The stream's bytes to its end; null when there are more than maxBytes.</summary>
    public static byte[]? ReadAtMost(Stream stream, long maxBytes)
    {
        using var memory = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (memory.Length + n > maxBytes) return null;
            memory.Write(chunk, 0, n);
        }
        return memory.ToArray();
    }

    /// <summary>Whether the path is a regular file (or a link to one) of at most maxBytes.</summary>
    public static bool IsReadable(string path, long maxBytes) => Check(path, maxBytes, out var missing) == null && !missing;

    /// <summary>
    /// Null when the path is a regular file (or a link to one) of at most maxBytes that exists;
    /// otherwise what stops it from being read, or missing when there is nothing at the path.
    /// </summary>
    public static string? Check(string path, long maxBytes, out bool missing) =>
        Check(path, maxBytes, out missing, native: OperatingSystem.IsLinux());

    /// <summary>The same, with the kernel's status (<paramref name="native"/>) or the runtime's, which cannot tell pipes and devices from files.</summary>
    internal static string? Check(string path, long maxBytes, out bool missing, bool native)
    {
        missing = false;
        if (path.Contains('\0')) return "the path holds a NUL character";
        var own = Status.Of(path, followLink: false, native);
        if (own.Kind == EntryKind.Missing)
        {
            missing = true;
            return null;
        }
        if (own.Kind == EntryKind.Failed) return own.Error;
        var status = own;
        string? via = null;
        if (own.Kind == EntryKind.Link)
        {
            via = LinkTarget(path);
            status = Status.Of(path, followLink: true, native);
            if (status.Kind == EntryKind.Missing) return $"a link to {via}, which does not exist";
            if (status.Kind == EntryKind.Failed) return $"a link to {via}, which cannot be reached: {status.Error}";
        }
        string? notAFile = status.Kind switch
        {
            EntryKind.Folder => "a folder",
            EntryKind.Pipe => "a named pipe",
            EntryKind.Device => "a device",
            EntryKind.Socket => "a socket",
            EntryKind.File => null,
            _ => "a special file",
        };
        if (notAFile != null) return via == null ? $"{notAFile}, not a file" : $"a link to {via}, {notAFile}, not a file";
        if (status.Size > maxBytes) return TooLarge(status.Size, maxBytes);
        return null;
    }

    static string TooLarge(long size, long maxBytes) => $"{size} bytes, more than the {Limit(maxBytes)} allowed";

    /// <summary>A size limit as people write it: "4 MiB", or bytes when it is no whole number of MiB.</summary>
    public static string Limit(long maxBytes) => maxBytes % (1 << 20) == 0 ? $"{maxBytes >> 20} MiB" : $"{maxBytes} bytes";

    static string LinkTarget(string path)
    {
        try { return Printable.Of(new FileInfo(path).LinkTarget ?? path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Printable.Of(path); }
    }

    enum EntryKind { Missing, Failed, File, Folder, Link, Pipe, Device, Socket, Other }

    readonly record struct Status(EntryKind Kind, long Size, string? Error)
    {
        public static Status Of(string path, bool followLink, bool native) =>
            native ? Native(path, followLink) : Managed(path, followLink);

        static Status Native(string path, bool followLink)
        {
            const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100;
            const uint WantType = 0x1, WantSize = 0x200;
            const int NotPermitted = 1, NoEntry = 2, NotAFolder = 20, NotImplemented = 38;
            int result;
            StatusBuffer buffer;
            try
            {
                result = statx(AtCurrentFolder, path, followLink ? 0 : AtSymlinkNoFollow, WantType | WantSize, out buffer);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return Managed(path, followLink);
            }
            if (result != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error is NoEntry or NotAFolder) return new Status(EntryKind.Missing, 0, null);
                // An old kernel, or a sandbox that forbids the call.
                if (error is NotImplemented or NotPermitted) return Managed(path, followLink);
                return new Status(EntryKind.Failed, 0, Marshal.GetPInvokeErrorMessage(error));
            }
            var kind = (buffer.Mode & 0xF000) switch
            {
                0x8000 => EntryKind.File,
                0x4000 => EntryKind.Folder,
                0xA000 => EntryKind.Link,
                0x1000 => EntryKind.Pipe,
                0x2000 or 0x6000 => EntryKind.Device,
                0xC000 => EntryKind.Socket,
                _ => EntryKind.Other,
            };
            return new Status(kind, (long)Math.Min(buffer.Size, long.MaxValue), null);
        }

        // The runtime tells files, folders and links apart, but not pipes or devices from files.
        static Status Managed(string path, bool followLink)
        {
            try
            {
                FileSystemInfo info = new FileInfo(path);
                if (info.Attributes == (FileAttributes)(-1)) return new Status(EntryKind.Missing, 0, null);
                if (info.LinkTarget != null)
                {
                    if (!followLink) return new Status(EntryKind.Link, 0, null);
                    info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
                    if (!info.Exists && !Directory.Exists(info.FullName)) return new Status(EntryKind.Missing, 0, null);
                }
                if (info.Attributes.HasFlag(FileAttributes.Directory)) return new Status(EntryKind.Folder, 0, null);
                return new Status(EntryKind.File, new FileInfo(info.FullName).Length, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new Status(EntryKind.Failed, 0, ex.Message);
            }
        }
    }

    // The kernel's statx record has one layout on every architecture, unlike stat's.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct StatusBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatusBuffer buffer);
}
