/// <summary>Files of the repository the tests run from.</summary>
static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    static string FindRoot()
    {
        // Climbs from the folder of the running test binaries, so the depth of the build output
        // does not matter: the nearest folder holding Velmora.sln wins, and climbing past the
        // drive root ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Velmora.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no folder holding Velmora.sln above " + AppContext.BaseDirectory);
    }
}
