namespace Kelvora.Services;

/// <summary>The store could not take the request now (too many writers at once); nothing was changed and the request may be sent again.</summary>
public sealed class ServicesBusyException(string message) : Exception(message);
