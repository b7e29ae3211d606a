using System.Runtime.InteropServices;

namespace Kerbside.Tests;

/// <summary>The damaged files players and modders really meet, made at a path for a test.</summary>
static class OddFiles
{
    /// <summary>Makes one kind of odd file at the path: "fifo", "folder", "oversize N", "link TARGET", "link-fifo", "link-folder".</summary>
    public static void Make(string path, string kind)
    {
        var words = kind.Split(' ', 2);
        switch (words[0])
        {
            case "fifo": Fifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "oversize":
                // Sparse: as large as it says without writing the bytes.
                using (var f = File.Create(path)) f.SetLength(long.Parse(words[1]));
                break;
            case "link": File.CreateSymbolicLink(path, words[1]); break;
            case "link-fifo":
                Fifo(path + ".pipe");
                File.CreateSymbolicLink(path, Path.GetFileName(path) + ".pipe");
                break;
            case "link-folder":
                Directory.CreateDirectory(path + ".d");
                File.CreateSymbolicLink(path, Path.GetFileName(path) + ".d");
                break;
            default: throw new ArgumentException(kind);
        }
    }

    static void Fifo(string path)
    {
        if (mkfifo(path, 0x1A4) != 0) throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Text and single raw bytes, for files that are not UTF-8.</summary>
    public static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? System.Text.Encoding.UTF8.GetBytes(s) : [Convert.ToByte(p)]).ToArray();

    /// <summary>Runs the step, failing instead of hanging when it blocks (as reading a pipe with no writer does).</summary>
    public static T WithoutHanging<T>(Func<T> step)
    {
        var task = Task.Run(step);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "blocked reading the file");
        return task.Result;
    }
}
