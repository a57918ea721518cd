using System.Runtime.CompilerServices;

namespace Kelvora.Tests;

internal static class TestRunSetUp
{
    // Many tests run side by side and several wait synchronously on servers and games; with the pool's
    // default start the threads they wait for are added one by one, slowly, and timed handshakes miss.
    [ModuleInitializer]
    internal static void Init() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
}
