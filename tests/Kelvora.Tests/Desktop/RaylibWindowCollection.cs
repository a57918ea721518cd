using System.Runtime.InteropServices;

namespace Kelvora.Tests.Desktop;

/// <summary>
/// Raylib keeps one window (and its GL context) for the whole process: the tests that open one in
/// this process take turns; everything else runs beside them. The collection holds a connection to
/// the X server for as long as it runs (<see cref="XServerHeld"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection : ICollectionFixture<XServerHeld>
{
    public const string Name = "Raylib window";
}

/// <summary>
/// A connection to the X server, open while the window tests run. An X server resets when its last client
/// leaves and turns new ones away meanwhile; a window closed by one test would leave the next test's window
/// to meet that reset on a busy machine, and raylib, its window refused, goes on into GL calls through the
/// closed window's unloaded library and takes the test process down. With this client the server never
/// finds itself empty between two windows.
/// </summary>
public sealed class XServerHeld : IDisposable
{
    private readonly IntPtr _display;

    public XServerHeld()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { _display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { } // no X library: the window tests say so themselves
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
