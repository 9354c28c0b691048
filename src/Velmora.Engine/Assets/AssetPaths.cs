namespace Velmora.Engine.Assets;

public static class AssetPaths
{
    /// <summary>
    /// The content folder: $VELMORA_ASSETS, else the "assets" folder beside Velmora.sln found by looking upward from
    /// the program and then from the working directory, else "assets" beside the program.
    /// </summary>
    public static string FindAssetsDirectory()
    {
        var explicitDir = Environment.GetEnvironmentVariable("VELMORA_ASSETS");
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                    return Path.Combine(dir.FullName, "assets");
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
