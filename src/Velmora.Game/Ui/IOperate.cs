using System.Text;
using Velmora.Engine.Assets;

/// <summary>
/// Text files under the app's private storage directory, and packaged text resources as lines. A directory is
/// the storage directory followed directly by the caller's relative path (leading separator included); names and
/// paths that would lead out of the storage directory are refused.
/// </summary>
public sealed class IOperate : Singleton<IOperate>
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The directory of the last file operation.</summary>
    public string? path;

    /// <summary>The app's private storage directory.</summary>
    public string GetPath => CurrentRuntime.Get().DataDirectory;

    /// <summary>Whether the file exists in the directory of the last operation (the storage directory before any).</summary>
    public bool isExistsFile(string name)
    {
        var file = (path ?? GetPath) + "//" + name;
        return Inside(file) && File.Exists(file);
    }

    /// <summary>Writes <paramref name="Data"/> as UTF-8, replacing the file; errors are logged and dropped.</summary>
    public void CreateFile(string Data, string name, string _path)
    {
        try
        {
            var file = Open(name, _path);
            if (name != "") Directory.CreateDirectory(path!);
            File.WriteAllText(file, Data, Utf8);
        }
        catch (Exception e)
        {
            DebugUtil.Log("Tip", e.Message);
        }
    }

    /// <summary>The file's lines, or null (and a log line) when it cannot be read.</summary>
    public List<string>? ReadFile(string name, string _path)
    {
        try
        {
            var file = Open(name, _path);
            DebugUtil.Log("ReadFile", path);
            return File.ReadAllLines(file, Encoding.UTF8).ToList();
        }
        catch (Exception e)
        {
            DebugUtil.Log("Tip", e.Message);
            return null;
        }
    }

    /// <summary>The packaged text resource split at "\r\n" line ends and at "!".</summary>
    public List<string> ResourcesFile(string name)
    {
        var text = CurrentRuntime.Get().Resources.Load<TextAsset>(name)
                   ?? throw new FileNotFoundException($"no text resource '{name}'");
        return text.Text.Replace("\r\n", "!").Split('!').ToList();
    }

    /// <summary>Replaces every <paramref name="oldstr"/> in the file by <paramref name="newstr"/> and ends it with a line end.</summary>
    public void ReplaceFile(string name, string oldstr, string newstr, string _path)
    {
        var file = Open(name, _path);
        var text = File.ReadAllText(file, Encoding.UTF8);
        File.WriteAllText(file, text.Replace(oldstr, newstr) + Environment.NewLine, Utf8);
    }

    /// <summary>Puts "none = 0," and <paramref name="info"/> at the start of an existing file, keeping what it held after them.</summary>
    public void AddFile(string name, string info, string _path)
    {
        var file = Open(name, _path);
        var old = File.ReadAllBytes(file);
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write))
        using (var writer = new StreamWriter(stream, Utf8))
        {
            writer.Write("none = 0,\r\n");
            writer.Write(info);
            writer.Write(Environment.NewLine);
            writer.Flush();
            stream.Write(old);
        }
        DebugUtil.Log("Tip", file);
    }

    /// <summary>Sets <see cref="path"/> for an operation and gives its file; refuses a place outside the storage directory.</summary>
    string Open(string name, string _path)
    {
        var directory = GetPath + _path;
        var file = name == "" ? directory : directory + "//" + name;
        if (!Inside(directory) || !Inside(file))
            throw new ArgumentException($"'{_path}' and '{name}' lead out of the storage directory");
        path = directory;
        return file;
    }

    bool Inside(string place)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(GetPath));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(place));
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
