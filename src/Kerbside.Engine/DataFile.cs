using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>
/// Reads the files players and modders edit by hand: the profile, scene and piece files, drives.
/// Only a regular file is read, or a link that leads to one, and only up to a size limit. A
/// folder, a named pipe, a device or an oversized file is refused from its status, before it is
/// opened, so it can neither hang the start nor fill memory.
/// </summary>
public static class DataFile
{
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
