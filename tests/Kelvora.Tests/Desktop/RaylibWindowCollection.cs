namespace Kelvora.Tests.Desktop;

/// <summary>
/// Raylib keeps one window (and its GL context) for the whole process: the tests that open one in
/// this process take turns; everything else runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection
{
    public const string Name = "Raylib window";
}
