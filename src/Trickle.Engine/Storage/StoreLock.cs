using Microsoft.Win32.SafeHandles;
using N = Trickle.Engine.IO.BoundedFile.Native;

namespace Trickle.Engine.Storage;

// Two games on one data folder each read the settings, merge and rename their copy over the file. Without
// a lock, a game that read before another's rename undoes that game's keys. The lock lives in a file of
// its own ("settings.json.lock"), never the settings file itself, because the rename replaces that file
// and a lock on it would go with the old copy. It is held only while one flush reads, merges and writes,
// a few milliseconds, so games on one folder (screenshot runs among them) never wait on each other for
// longer than that.

/// <summary>An exclusive advisory lock (flock) on a lock file beside the settings, held until disposed.</summary>
internal readonly struct StoreLock : IDisposable
{
    /// <summary>Longer than any flush takes by far: only a stopped or stuck game holds the lock this long.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    private readonly SafeFileHandle? _handle;

    private StoreLock(SafeFileHandle handle) => _handle = handle;

    /// <summary>Whether the lock is held (false when it could not be had; the flush then goes on without it).</summary>
    public bool Held => _handle != null;

    /// <summary>
    /// Waits up to <paramref name="wait"/> for the lock of <paramref name="lockPath"/>. When the lock file
    /// cannot be used (a link, not a regular file, an unwritable folder) or the wait runs out, returns a
    /// lock that is not held and says why in <paramref name="problem"/>.
    /// </summary>
    public static StoreLock Take(string lockPath, TimeSpan wait, out string problem)
    {
        problem = "";
        if (!N.Usable)
        {
            problem = "file locks are not available on this system";
            return default;
        }

        SafeFileHandle handle;
        try
        {
            handle = RegularFile.OpenLockFile(lockPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return default;
        }

        try
        {
            long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
            for (int pause = 1; !RegularFile.TryLock(handle); pause = Math.Min(pause * 2, 20))
            {
                if (Environment.TickCount64 >= deadline)
                {
                    handle.Dispose();
                    problem = $"another game has held {lockPath} for more than {wait.TotalSeconds:0} s";
                    return default;
                }

                Thread.Sleep(pause);
            }
        }
        catch (IOException ex)
        {
            handle.Dispose();
            problem = ex.Message;
            return default;
        }

        return new StoreLock(handle);
    }

    /// <summary>Closing the file gives the lock up.</summary>
    public void Dispose() => _handle?.Dispose();
}
