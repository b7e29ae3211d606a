namespace Kerbside.Engine;

/// <summary>
/// This copy of the game's hold on a profile folder: <c>profile.lock</c> in it, held open and
/// locked against every other opener until disposed. Each copy writes the whole profile, so two
/// on one folder would each throw away what the other saved; the second one finds the folder
/// held and stops before it reads anything. The lock belongs to the open file, so the system
/// drops it when the process ends, however it ends: a crashed copy leaves the empty file behind,
/// never a lock.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    FileStream? _file;

    ProfileLock(string folder, FileStream? file, string? problem)
    {
        Folder = folder;
        _file = file;
        Problem = problem;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Folder { get; }

    public string FilePath => System.IO.Path.Combine(Folder, FileName);

    /// <summary>Whether this copy holds the folder: false when the lock file could not be had at all.</summary>
    public bool IsHeld => _file != null;

    /// <summary>Why the folder is not held (a read-only folder, a pipe where the file should be); null when it is.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Takes the folder for this copy, making it when it is missing. Throws
    /// <see cref="ProfileInUseException"/> when another copy holds it. When the lock file cannot
    /// be had (a folder this user may not write, something other than a file under its name) the
    /// game still runs, unheld, and <see cref="Problem"/> says why.
    /// </summary>
    public static ProfileLock Take(string folder)
    {
        folder = System.IO.Path.GetFullPath(folder);
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Opening a named pipe would wait for a writer, and a device is nobody's lock.
            if (DataFile.Check(path, long.MaxValue, out _) is { } notAFile)
                return new ProfileLock(folder, null, $"{path} is {notAFile}");
            // Reading is enough to lock, and works in a folder that cannot be written.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, bufferSize: 0);
            return new ProfileLock(folder, file, null);
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            throw new ProfileInUseException(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new ProfileLock(folder, null, $"{path} cannot be made: {ex.Message}");
        }
    }

    // The runtime reports a lock held elsewhere as a plain IOException carrying the system's
    // code: a sharing or lock violation on Windows, EWOULDBLOCK elsewhere (11 on Linux, 35 on the BSDs).
    static bool HeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException)
        && (OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35);

    /// <summary>Lets the folder go; the file stays, for the next copy to lock.</summary>
    public void Dispose()
    {
        // Deleting it would let a copy that opened it a moment before lock a file no one else can find.
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Another copy of the game holds the profile folder.</summary>
public sealed class ProfileInUseException(string folder)
    : Exception($"another copy of the game holds the profile in {folder}")
{
    public string Folder { get; } = folder;
}
