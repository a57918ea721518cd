using System.Runtime.InteropServices;

namespace Kelvora.Desktop.Window;

/// <summary>
/// A client connection to the X server that the window opens on (Linux). Raylib goes on into GL calls when its
/// window is refused and takes the process down, so whether the server answers is found out first. And an X server
/// that loses its last client resets, turning new clients away meanwhile: this one is held until the window's own
/// connection is up, so closing it cannot be what shuts the window out.
/// </summary>
internal sealed partial class XServerConnection : IDisposable
{
    private IntPtr _display;

    private XServerConnection(IntPtr display) => _display = display;

    /// <summary>A connection to $DISPLAY, or null when none can be had. Off Linux there is no X server to ask: an empty one.</summary>
    public static XServerConnection? Open()
    {
        if (!OperatingSystem.IsLinux()) return new XServerConnection(IntPtr.Zero);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new XServerConnection(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
