namespace Velmora.Engine.Assets;

/// <summary>A text resource ("file/LevelConfig" → assets/file/LevelConfig.json or .txt).</summary>
public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
    public override string ToString() => Text;
}
