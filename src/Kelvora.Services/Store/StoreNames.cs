namespace Kelvora.Services.Store;

/// <summary>The form of a name that uniqueness is checked on: two names with the same key are the same player's.</summary>
internal static class StoreNames
{
    // As SQLite's NOCASE compares: ASCII letters without case.
    public static string KeyOf(string name) => string.Create(name.Length, name, (span, n) =>
    {
        for (int i = 0; i < n.Length; i++) span[i] = n[i] is >= 'A' and <= 'Z' ? (char)(n[i] + 32) : n[i];
    });
}
