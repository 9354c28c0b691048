namespace Velmora.Server.Protocol;

/// <summary>A request the server turns down: answered as an envelope with this code and message, nothing changed.</summary>
internal sealed class Refusal(int code, string message) : Exception(message)
{
    public const int BadRequest = 400;
    public const int Unauthorized = 401;
    public const int NotFound = 404;
    public const int TooLarge = 413;
    public const int ServerError = 500;

    public int Code { get; } = code;
}
