/*
 * Works out the path from the environment anew on each call, and neither creates the folder nor
 * checks that it exists.
 */
namespace Velmora.Engine.Platform;

public static class DataPaths
{
    /// <summary>The user's data folder for the game: $VELMORA_DATA, else $XDG_DATA_HOME/velmora, else ~/.local/share/velmora.</summary>
    public static string DefaultDataDirectory()
    {
        var explicitDir = Environment.GetEnvironmentVariable("VELMORA_DATA");
        // Empty counts as unset; any other value is used as it stands, with no velmora subfolder
        // added.
        if (!string.IsNullOrEmpty(explicitDir)) return explicitDir;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "velmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "velmora");
    }
}
