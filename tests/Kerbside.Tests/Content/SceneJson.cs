using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.Tests.Content;

/// <summary>A scene file as JSON, to change one thing of a copy of a shipped scene: its objects by path, their components and fields.</summary>
static class SceneJson
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonNode Read(string path) => JsonNode.Parse(File.ReadAllText(path), documentOptions: Options)!;

    public static JsonArray Kids(JsonNode entry) => (entry["objects"] ?? entry["children"])!.AsArray();

    /// <summary>The entry of the object at a path of names from the scene's roots.</summary>
    public static JsonNode At(JsonNode scene, string path)
    {
        var node = scene;
        foreach (var name in path.Split('/')) node = Kids(node).First(o => o!["name"]?.GetValue<string>() == name)!;
        return node;
    }

    public static JsonArray Components(JsonNode entry) => entry["components"]!.AsArray();

    public static JsonObject Fields(JsonNode entry, string type) =>
        Components(entry).First(c => c!["type"]!.GetValue<string>() == type)!["fields"]!.AsObject();

    /// <summary>Takes the object at a path out of the scene, with everything under it.</summary>
    public static void Remove(JsonNode scene, string path)
    {
        var slash = path.LastIndexOf('/');
        Kids(slash < 0 ? scene : At(scene, path[..slash])).Remove(At(scene, path));
    }
}
