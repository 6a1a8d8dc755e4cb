using System.Runtime.InteropServices;
using System.Text;
using N = Trickle.Engine.IO.BoundedFile.Native;

namespace Trickle.Engine.IO;

/// <summary>
/// Writes a file at a path the player named (a generated level, a screenshot): whole or not at all,
/// through a new temporary file beside it and a rename, and only where nothing is or a regular file is.
/// A device, a FIFO, a socket, a folder or a symbolic link there is refused and left as it was: a
/// rename over <c>/dev/null</c>, run as root, would put a plain file in its place.
/// </summary>
public static class OutputFile
{
    // The longest file name Linux file systems take, in bytes.
    private const int MaxNameBytes = 255;

    private const int S_IFLNK = 0xA000;
    private const int ENOSPC = 28;

    /// <summary>Why <paramref name="path"/> cannot be written, as a phrase to follow its name; null when it can.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable path";
        }

        string name = Path.GetFileName(full);
        if (name.Length == 0)
        {
            return "names a folder, not a file";
        }

        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return $"has a file name longer than {MaxNameBytes} bytes";
        }

        string? folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return $"the folder {folder} does not exist";
        }

        return N.Usable ? TypeProblemLinux(full) : TypeProblemOther(full);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, replacing a regular file there whole;
    /// null when written, else why not (a phrase to follow the path's name). A failed write leaves nothing
    /// behind: neither a cut file nor the temporary one.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (Problem(path) is { } problem)
        {
            return problem;
        }

        string full = Path.GetFullPath(path);
        // A short name of its own, so that a target name near the length limit still has a temporary beside it.
        string temp = Path.Combine(Path.GetDirectoryName(full)!, $".trickle-{Guid.NewGuid():N}.tmp");
        try
        {
            // CreateNew: a file or link planted under the temporary name is never written through.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // Looked at again just before the rename: the path may have changed while the bytes were written.
            if (Problem(full) is { } late)
            {
                Remove(temp);
                return late;
            }

            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Remove(temp);
            // The system's own texts name the temporary file, which the player never asked for.
            return ex switch
            {
                UnauthorizedAccessException => "permission denied",
                _ when ex.HResult == ENOSPC => "no space is left on the disk",
                _ => ex.Message,
            };
        }
    }

    private static void Remove(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; a .tmp beside the target is never read by anything.
        }
    }

    private static string? TypeProblemLinux(string full)
    {
        if (LStat(full, out N.Status status) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is N.ENOENT ? null : $"cannot be looked at: {Marshal.GetPInvokeErrorMessage(errno)}";
        }

        return (status.Mode & N.S_IFMT) switch
        {
            N.S_IFREG => null,
            N.S_IFDIR => "is a folder, not a file",
            S_IFLNK => LinkText,
            _ => NotRegularText,
        };
    }

    private static string? TypeProblemOther(string full)
    {
        var info = new FileInfo(full);
        if (info.LinkTarget != null)
        {
            return LinkText;
        }

        if (Directory.Exists(full))
        {
            return "is a folder, not a file";
        }

        return info.Exists && (info.Attributes & FileAttributes.Device) != 0 ? NotRegularText : null;
    }

    private const string NotRegularText = "is not a regular file (a device, a FIFO or a socket); it is left as it is";

    private const string LinkText = "is a symbolic link; it is neither written through nor replaced";

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out N.Status status);
}
