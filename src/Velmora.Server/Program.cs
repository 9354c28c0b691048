/*
 * Starts the game server with the command line and returns its exit code.
 */
namespace Velmora.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => GameServer.RunAsync(args);
}
