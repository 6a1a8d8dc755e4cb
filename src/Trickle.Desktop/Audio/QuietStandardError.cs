using System.Runtime.InteropServices;

namespace Trickle.Desktop.Audio;

/// <summary>
/// Runs a native call with the process's standard error pointed at /dev/null. Opening audio on a machine
/// without a device makes ALSA print some thirty "ALSA lib …" lines straight to file descriptor 2,
/// past anything .NET can filter; the game says the one thing that matters in its own line instead.
/// </summary>
internal static partial class QuietStandardError
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private const int CloseOnExec = 0x80000;

    /// <summary>Calls <paramref name="action"/>; its writes to standard error are dropped. Where that cannot be arranged, it just runs.</summary>
    public static void Run(Action action)
    {
        int saved = -1;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                Console.Error.Flush();
                int devNull = Open("/dev/null", WriteOnly | CloseOnExec);
                if (devNull >= 0)
                {
                    saved = Dup(StandardError);
                    if (saved < 0 || Dup2(devNull, StandardError) < 0)
                    {
                        if (saved >= 0)
                        {
                            _ = Close(saved);
                        }

                        saved = -1;
                    }

                    _ = Close(devNull);
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }

        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, StandardError);
                _ = Close(saved);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
