using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Trickle.Engine.Logging;

namespace Trickle.Desktop;

/// <summary>
/// A display that goes away once the window is on its way (its X server stops, its connection breaks)
/// ends the game with one clear line and exit code 1. Raylib crashes when its platform layer cannot
/// start after all, and the X library's own handler prints only its internals: both are caught here.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    // Raylib's line when its window system cannot start; it crashes right after writing it.
    private const string PlatformFailed = "GLFW: Failed to initialize GLFW";

    private static Log? s_log;

    /// <summary>Watches the display from now on (on Linux, where raylib draws through X11); raylib's own lines are written as raylib writes them.</summary>
    public static void Watch(Log log)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        s_log = log;
        try
        {
            _ = XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 there is no X connection to lose, and raylib keeps its own lines.
            return;
        }

        Raylib.SetTraceLogCallback(&OnRaylibLine);
    }

    /// <summary>The line the game ends with when the display is lost while it runs.</summary>
    public static string Lost(string display) => $"Lost the display {display}: the game stops.";

    /// <summary>The line the game ends with when the window system cannot start on a display that answered a moment before.</summary>
    public static string StartFailed(string display) =>
        $"Cannot open a window: the display {display} did not take the window's connection (it went away or refused it as the window opened).";

    private static string Display =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? Engine.IO.Printable.Escape(d) : "(DISPLAY is not set)";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        if (new string(text) == PlatformFailed)
        {
            Stop(StartFailed(Display));
        }

        // The same line raylib writes by itself: its level's word, the formatted text, a new line.
        string prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE: ",
            TraceLogLevel.Debug => "DEBUG: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        };
        int length = 0;
        while (text[length] != 0 && length < 4096)
        {
            length++;
        }

        byte[] format = new byte[Encoding.ASCII.GetByteCount(prefix) + length + 2];
        int at = Encoding.ASCII.GetBytes(prefix, format);
        new ReadOnlySpan<byte>(text, length).CopyTo(format.AsSpan(at));
        format[at + length] = (byte)'\n';
        fixed (byte* f = format)
        {
            _ = vprintf(f, args);
        }

        _ = fflush(IntPtr.Zero);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        Stop(Lost(Display));
        return 0;
    }

    private static void Stop(string line)
    {
        if (s_log != null)
        {
            s_log.Error(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }

        Environment.Exit(1);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libc.so.6")]
    private static partial int vprintf(byte* format, sbyte* args);

    [LibraryImport("libc.so.6")]
    private static partial int fflush(IntPtr stream);
}
