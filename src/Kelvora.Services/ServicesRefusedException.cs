namespace Kelvora.Services;

/// <summary>A request the store or the server refused (not signed in, a bad id, too large); the message says why.</summary>
public sealed class ServicesRefusedException(string message, bool notSignedIn = false) : Exception(message)
{
    public bool NotSignedIn { get; } = notSignedIn;
}
