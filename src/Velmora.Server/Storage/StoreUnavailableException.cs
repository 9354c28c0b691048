using System.Data.Common;

namespace Velmora.Server.Storage;

/// <summary>The store cannot be opened, is damaged, cannot be written or is newer than this server: the server cannot
/// start on it. The message is one line that names the database and what is wrong with it.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Whether <paramref name="e"/> is a failure of the store rather than a fault of the server.</summary>
    internal static bool IsStoreFailure(Exception e) =>
        e is DbException or IOException or UnauthorizedAccessException or StoreUnavailableException or System.Net.Sockets.SocketException
            or TimeoutException;

    /// <summary>The failure as one line naming <paramref name="where"/> (a path, or a host and database; never a password).</summary>
    internal static StoreUnavailableException At(string where, Exception e, string? what = null) =>
        new($"database {where}: {OneLine(what is null ? e.Message : what + " (" + e.Message + ")")}", e);

    private static string OneLine(string text) => string.Join(" ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
