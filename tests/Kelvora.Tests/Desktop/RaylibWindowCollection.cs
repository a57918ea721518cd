using Kelvora.Desktop.Window;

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
/// leaves and turns new ones away meanwhile: a window closed by one test left the next test's window to meet
/// that reset on a busy machine, and raylib, its window refused, went on into GL calls through the closed
/// window's unloaded library and took the test process down. With this client the server is never empty
/// between two windows.
/// </summary>
public sealed class XServerHeld : IDisposable
{
    private readonly XServerConnection? _connection = XServerConnection.Open();

    public void Dispose() => _connection?.Dispose();
}
