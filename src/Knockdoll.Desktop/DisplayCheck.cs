using System.Runtime.InteropServices;

namespace Knockdoll.Desktop;

/// <summary>
/// Asks the X server for a connection before the window library does: raylib crashes outright when the display in
/// DISPLAY cannot be opened, and a player deserves a sentence instead.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland) ? "no display: DISPLAY is not set" : null;
        }
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return $"cannot open the X display '{x}'";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: let the window library try.
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
