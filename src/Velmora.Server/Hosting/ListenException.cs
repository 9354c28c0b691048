namespace Velmora.Server;

/// <summary>The server cannot listen where it was told to; the message names the address and the reason.</summary>
public sealed class ListenException(string message, Exception inner) : Exception(message, inner);
