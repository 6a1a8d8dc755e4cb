using System.Runtime.InteropServices;
using N = Trickle.Engine.IO.BoundedFile.Native;

namespace Trickle.Engine.Storage;

/// <summary>
/// Opens the game's own files (settings, log, analytics) only when they are plain files: never through a
/// symbolic link, never a FIFO (whose open blocks until a writer comes) or a device (which never ends).
/// On Linux the checks are made on the opened descriptor itself, so nothing can be swapped in between.
/// </summary>
internal static class RegularFile
{
    private const int OWrOnly = 1;
    private const int OCreat = 0x40;
    private const int OAppend = 0x400;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    /// <summary>
    /// The file's bytes, reading at most <paramref name="maxBytes"/> whatever length the file claims.
    /// Throws <see cref="FileNotFoundException"/> when nothing is there, <see cref="IOException"/> when it is
    /// a link, not a regular file, or longer than the cap.
    /// </summary>
    public static byte[] ReadCapped(string path, int maxBytes)
    {
        if (IO.BoundedFile.TryRead(path, maxBytes, out byte[] bytes, out string problem, out IO.BoundedFile.Failure failure, followLinks: false))
        {
            return bytes;
        }

        throw failure switch
        {
            IO.BoundedFile.Failure.NotFound => new FileNotFoundException($"no file {path}", path),
            IO.BoundedFile.Failure.TooLarge => new IOException(
                "the file is larger than " + (maxBytes % (1024 * 1024) == 0 ? $"{maxBytes / (1024 * 1024)} MiB" : $"{maxBytes} bytes")),
            _ => new IOException($"{path} {problem}"),
        };
    }

    /// <summary>Opens the file for appending, creating it when missing; refuses a link or anything not a regular file.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!N.Usable)
        {
            RefuseLinkManaged(path);
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        // Non-blocking: a FIFO with no reader fails at once instead of waiting for one.
        int fd = Open(path, OWrOnly | OAppend | OCreat | N.O_NOFOLLOW | N.O_NONBLOCK | N.O_CLOEXEC, 0x1A4 /* 0644 */);
        var stream = new FileStream(Checked(fd, path), FileAccess.Write);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static Microsoft.Win32.SafeHandles.SafeFileHandle Checked(int fd, string path)
    {
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                N.ENOENT => new FileNotFoundException($"no file {path}", path),
                N.ENOTDIR => new DirectoryNotFoundException($"no folder for {path}"),
                N.ELOOP => new IOException($"{path} is a symbolic link; the game does not follow links"),
                N.ENXIO => new IOException($"{path} is not a regular file"),
                13 or 1 => new UnauthorizedAccessException($"access to {path} is denied"),
                _ => new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }

        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        byte[] stat = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType, stat) != 0)
        {
            handle.Dispose();
            throw new IOException($"cannot inspect {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        // stx_mode is the 16-bit field at byte 28 of struct statx on every Linux.
        int mode = stat[28] | (stat[29] << 8);
        if ((mode & N.S_IFMT) != N.S_IFREG)
        {
            handle.Dispose();
            throw new IOException($"{path} is not a regular file");
        }

        return handle;
    }

    private static void RefuseLinkManaged(string path)
    {
        if (new FileInfo(path).LinkTarget != null)
        {
            throw new IOException($"{path} is a symbolic link; the game does not follow links");
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
