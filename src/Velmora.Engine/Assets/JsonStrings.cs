using System.Text.Json;

namespace Velmora.Engine.Assets;

/// <summary>Walks a JSON file for its string values: the pictures a layout names, the texts a table holds.</summary>
public static class JsonStrings
{
    /// <summary>Every string value in a JSON file (a layout, a material, a table); none when it cannot be read.</summary>
    public static IEnumerable<string> In(string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { yield break; }
        using (doc)
        {
            var stack = new Stack<JsonElement>();
            stack.Push(doc.RootElement);
            while (stack.Count > 0)
            {
                var e = stack.Pop();
                switch (e.ValueKind)
                {
                    case JsonValueKind.String: yield return e.GetString()!; break;
                    case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) stack.Push(item); break;
                    case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) stack.Push(p.Value); break;
                }
            }
        }
    }
}
