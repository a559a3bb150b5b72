using System.Runtime.InteropServices;

namespace Knockdoll.Desktop;

/// <summary>
/// Asks the X server for a connection before the window library does: raylib crashes outright when the display in
/// DISPLAY cannot be opened, and a player deserves a sentence instead. The probe connection stays open until the
/// window exists, because an X server with no clients left resets itself (Xvfb does by default), and a window library
/// connecting during that reset fails.
/// </summary>
internal sealed partial class DisplayCheck : IDisposable
{
    private nint display;

    private DisplayCheck(nint display) => this.display = display;

    /// <summary>Probes the display; <paramref name="problem"/> is null when a window can be tried, else why not.</summary>
    public static DisplayCheck Probe(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(0);
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (string.IsNullOrEmpty(wayland)) problem = "no display: DISPLAY is not set";
            return new DisplayCheck(0);
        }
        try
        {
            nint d = XOpenDisplay(null);
            if (d == 0) problem = $"cannot open the X display '{x}'";
            return new DisplayCheck(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: let the window library try.
            return new DisplayCheck(0);
        }
    }

    /// <summary>
    /// A guess, before any GL context exists, that the display can only rasterise in software: an X server without
    /// direct rendering (DRI2, DRI3) or a vendor GL extension is a virtual one (Xvfb, a remote session).
    /// </summary>
    public bool LooksSoftwareOnly()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (display == 0) return false;
        foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX", "ATIFGLEXTENSION" })
        {
            if (XQueryExtension(display, name, out _, out _, out _) != 0) return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
        display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
