namespace Busway.Platform;

/// <summary>The preference database is held by another program, most likely a second copy of the game.</summary>
public sealed class StoreInUseException : InvalidOperationException
{
    public StoreInUseException() { }
    public StoreInUseException(string message) : base(message) { }
    public StoreInUseException(string message, Exception inner) : base(message, inner) { }
}
