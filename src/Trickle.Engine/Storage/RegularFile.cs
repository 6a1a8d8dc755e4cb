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
    private const int ORdWr = 2;
    private const int OCreat = 0x40;
    private const int OExcl = 0x80;
    private const int OAppend = 0x400;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxTypeModeLinksOwner = 0x1 | 0x2 | 0x4 | 0x8;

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

    /// <summary>
    /// Opens the file for appending, creating it when missing; refuses a link or anything not a regular file,
    /// and throws <see cref="HardLinkedFileException"/> for a file with more than one name (a hard link
    /// planted at our name would have us append to someone else's file).
    /// </summary>
    public static FileStream OpenAppend(string path) => OpenAppend(path, OAppend | OCreat);

    /// <summary>As <see cref="OpenAppend(string)"/>, but the file must not exist yet.</summary>
    public static FileStream CreateNewAppend(string path) => OpenAppend(path, OAppend | OCreat | OExcl);

    /// <summary>
    /// Opens <paramref name="path"/> for appending as <see cref="OpenAppend(string)"/> does; a file with more
    /// than one hard link is renamed aside to "&lt;name&gt;.linked-&lt;time&gt;" (its other names keep their
    /// bytes) and a fresh file begins at the name. <paramref name="setAside"/> tells where the old one went.
    /// </summary>
    public static FileStream OpenAppendOwn(string path, DateTime utcNow, out string? setAside)
    {
        setAside = null;
        try
        {
            return OpenAppend(path);
        }
        catch (HardLinkedFileException)
        {
            setAside = FreeName(path + ".linked-" + Stamp(utcNow));
            File.Move(path, setAside);
            return CreateNewAppend(path);
        }
    }

    /// <summary>The time as the game writes it into the names of the files it sets aside.</summary>
    public static string Stamp(DateTime utcNow) => utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary><paramref name="wanted"/>, or it with "-2", "-3", … when that name is taken.</summary>
    public static string FreeName(string wanted)
    {
        string name = wanted;
        for (int n = 2; File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget != null; n++)
        {
            name = $"{wanted}-{n}";
        }

        return name;
    }

    /// <summary>
    /// Opens an existing regular file for reading and writing (never a link, never one with other hard links),
    /// or returns null when there is none.
    /// </summary>
    public static FileStream? OpenExistingForRepair(string path)
    {
        if (!N.Usable)
        {
            RefuseLinkManaged(path);
            return File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1) : null;
        }

        int fd = Open(path, ORdWr | N.O_NOFOLLOW | N.O_NONBLOCK | N.O_CLOEXEC, 0);
        if (fd < 0 && Marshal.GetLastPInvokeError() == N.ENOENT)
        {
            return null;
        }

        return new FileStream(Checked(fd, path, refuseHardLinks: true), FileAccess.ReadWrite, bufferSize: 1);
    }

    private static FileStream OpenAppend(string path, int how)
    {
        if (!N.Usable)
        {
            RefuseLinkManaged(path);
            return new FileStream(path, (how & OExcl) != 0 ? FileMode.CreateNew : FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        }

        // Non-blocking: a FIFO with no reader fails at once instead of waiting for one.
        int fd = Open(path, OWrOnly | how | N.O_NOFOLLOW | N.O_NONBLOCK | N.O_CLOEXEC, 0x1A4 /* 0644 */);

        // Unbuffered, so a failed write is known at once and its part can be taken back.
        var stream = new FileStream(Checked(fd, path, refuseHardLinks: true), FileAccess.Write, bufferSize: 1);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>Opens (creating when missing, mode 0600) a lock file: a regular file, never through a link.</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenLockFile(string path)
    {
        int fd = Open(path, ORdWr | OCreat | N.O_NOFOLLOW | N.O_NONBLOCK | N.O_CLOEXEC, 0x180 /* 0600 */);
        return Checked(fd, path, refuseHardLinks: false);
    }

    /// <summary>Takes the exclusive lock of <paramref name="handle"/> if no one holds it; false when someone does.</summary>
    public static bool TryLock(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (Flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0)
        {
            return true;
        }

        int errno = Marshal.GetLastPInvokeError();
        return errno == EWouldBlock ? false : throw new IOException($"cannot lock: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>The owner, the permission bits and whether it is a real folder (not a link), of <paramref name="path"/>.</summary>
    public static (bool IsFolder, uint Owner, int Mode) InspectFolder(string path)
    {
        byte[] stat = new byte[256];
        if (Statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxTypeModeLinksOwner, stat) != 0)
        {
            throw new IOException($"cannot inspect {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        int mode = stat[28] | (stat[29] << 8);
        return ((mode & N.S_IFMT) == N.S_IFDIR, BitConverter.ToUInt32(stat, 20), mode & 0xFFF);
    }

    /// <summary>The user this process runs as.</summary>
    public static uint EffectiveUser => GetEffectiveUser();

    private static Microsoft.Win32.SafeHandles.SafeFileHandle Checked(int fd, string path, bool refuseHardLinks)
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
                EExist => new IOException($"{path} appeared while a fresh file was being made there"),
                13 or 1 => new UnauthorizedAccessException($"access to {path} is denied"),
                _ => new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }

        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        byte[] stat = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxTypeModeLinksOwner, stat) != 0)
        {
            handle.Dispose();
            throw new IOException($"cannot inspect {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        // stx_nlink is the 32-bit field at byte 16 and stx_mode the 16-bit field at byte 28 of struct statx on every Linux.
        int mode = stat[28] | (stat[29] << 8);
        if ((mode & N.S_IFMT) != N.S_IFREG)
        {
            handle.Dispose();
            throw new IOException($"{path} is not a regular file");
        }

        uint links = BitConverter.ToUInt32(stat, 16);
        if (refuseHardLinks && links > 1)
        {
            handle.Dispose();
            throw new HardLinkedFileException(path, links);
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

    private const int AtCurrentFolder = -100;
    private const int EExist = 17;
    private const int EWouldBlock = 11;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUser();

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}

/// <summary>A file the game would write that has more than one name; writing it would change the other names' file too.</summary>
internal sealed class HardLinkedFileException(string path, uint links)
    : IOException($"{path} has {links} hard links; the game does not write through a link")
{
}
