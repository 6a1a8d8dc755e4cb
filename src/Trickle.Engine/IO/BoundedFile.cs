using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Trickle.Engine.IO;

/// <summary>
/// Reads a file the player or an author put in our way, which may be anything: only a regular file
/// (a link is followed to what it points at, unless links are refused) is read, and never more than a cap of bytes, whatever
/// length the file reports. On Linux the file is opened without blocking and its type is taken from
/// the open handle, so a FIFO neither hangs the game nor can be swapped in between a check and the open.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>Why a read failed, as a phrase to follow the file's name.</summary>
    public enum Failure
    {
        None,
        NotFound,
        NotRegular,
        Folder,
        TooLarge,
        Unreadable,
        Link,
    }

    /// <summary>
    /// The file's bytes, at most <paramref name="maxBytes"/>; on failure none, with a phrase such as
    /// "is not a regular file …" in <paramref name="problem"/>.
    /// </summary>
    public static bool TryRead(string path, int maxBytes, out byte[] bytes, out string problem) =>
        TryRead(path, maxBytes, out bytes, out problem, out _);

    /// <param name="followLinks">False for the game's own files, which are never read through a link.</param>
    public static bool TryRead(string path, int maxBytes, out byte[] bytes, out string problem, out Failure failure, bool followLinks = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = [];
        SafeFileHandle? handle = null;
        try
        {
            (handle, failure, problem) = Native.Usable ? OpenLinux(path, followLinks) : OpenOther(path, followLinks);
            if (handle == null)
            {
                return false;
            }

            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return ReadCapped(stream, maxBytes, out bytes, out problem, out failure);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = Failure.Unreadable;
            problem = $"cannot be read: {ex.Message}";
            return false;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    private static bool ReadCapped(FileStream stream, int maxBytes, out byte[] bytes, out string problem, out Failure failure)
    {
        // One byte past the cap tells "too large" from "exactly the cap"; the buffer grows only with what is really read.
        byte[] buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    bytes = [];
                    failure = Failure.TooLarge;
                    problem = $"is larger than {maxBytes} bytes, the most a file may hold";
                    return false;
                }

                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
            }

            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0)
            {
                break;
            }

            total += n;
        }

        bytes = total == buffer.Length ? buffer : buffer[..total];
        failure = Failure.None;
        problem = "";
        return true;
    }

    private const string NotRegularText = "is not a regular file (a device, a FIFO or a socket); only regular files are read";

    private const string LinkText = "is a symbolic link; the game does not follow links";

    private static (SafeFileHandle?, Failure, string) OpenLinux(string path, bool followLinks)
    {
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return (null, Failure.NotFound, "file not found");
        }

        int fd = Native.Open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC | (followLinks ? 0 : Native.O_NOFOLLOW));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                Native.ENOENT or Native.ENOTDIR => (null, Failure.NotFound, "file not found"),
                Native.ENXIO => (null, Failure.NotRegular, NotRegularText),
                Native.ELOOP when !followLinks => (null, Failure.Link, LinkText),
                _ => (null, Failure.Unreadable, $"cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.FStat(handle, out Native.Status status) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            return (null, Failure.Unreadable, $"cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        int type = status.Mode & Native.S_IFMT;
        if (type != Native.S_IFREG)
        {
            handle.Dispose();
            return type == Native.S_IFDIR ? (null, Failure.Folder, "is a folder, not a file") : (null, Failure.NotRegular, NotRegularText);
        }

        return (handle, Failure.None, "");
    }

    /// <summary>Elsewhere: the type is checked before the open, which is the best these platforms' APIs offer.</summary>
    private static (SafeFileHandle?, Failure, string) OpenOther(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null)
        {
            return (null, Failure.Link, LinkText);
        }

        FileSystemInfo? target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : info;
        if (target == null || !target.Exists)
        {
            return Directory.Exists(path) ? (null, Failure.Folder, "is a folder, not a file") : (null, Failure.NotFound, "file not found");
        }

        if ((target.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0)
        {
            return (null, Failure.NotRegular, NotRegularText);
        }

        return (File.OpenHandle(target.FullName, FileMode.Open, FileAccess.Read, FileShare.Read), Failure.None, "");
    }

    // Also the settings store's flags for its own opens (RegularFile): one table for both.
    internal static partial class Native
    {
        public const int O_RDONLY = 0;
        public const int O_NONBLOCK = 0x800;
        public const int O_CLOEXEC = 0x80000;
        public const int ENOENT = 2;
        public const int ENXIO = 6;
        public const int ENOTDIR = 20;
        public const int ELOOP = 40;

        // O_NOFOLLOW differs between the two processor families the game ships for.
        public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 0x20000,
            Architecture.Arm64 => 0x8000,
            _ => 0,
        };

        public static bool Usable => OperatingSystem.IsLinux() && O_NOFOLLOW != 0;

        // The runtime's own file-status shim gives the type bits in one layout on every architecture.
        public const int S_IFMT = 0xF000;
        public const int S_IFDIR = 0x4000;
        public const int S_IFREG = 0x8000;

        [StructLayout(LayoutKind.Sequential, Size = 256)]
        public struct Status
        {
            public int Flags;
            public int Mode;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        public static extern int FStat(SafeFileHandle fd, out Status status);
    }
}
