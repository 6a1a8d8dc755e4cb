using System.Runtime.InteropServices;

namespace Trickle.Desktop;

/// <summary>
/// Checks, before raylib tries, that a window can be opened: raylib's Linux build talks to X11 and
/// crashes when it cannot reach the display or the display cannot do OpenGL, so both must be caught first.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr _held;

    /// <summary>Null when a window can be opened (or the check does not apply here); else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set)";
        }

        try
        {
            IntPtr handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero)
            {
                return $"the display {display} cannot be reached";
            }

            // Raylib draws with OpenGL through GLX; without the extension it crashes in InitWindow.
            if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(handle);
                return $"the display {display} has no OpenGL (its X server lacks the GLX extension)";
            }

            // Kept open until the window is: an X server whose last client leaves resets itself, and
            // turns away the window that connects while it does (a fresh Xvfb, as xvfb-run starts).
            Release();
            _held = handle;
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the check cannot be made; raylib gets to try.
            return null;
        }
    }

    /// <summary>Closes the connection the check kept open; call once the window is open (or could not be).</summary>
    public static void Release()
    {
        if (_held != IntPtr.Zero)
        {
            _ = XCloseDisplay(_held);
            _held = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
