/*
 * Guards the two shipped scene files against drifting apart: both are parsed, their single
 * resource component is found, and the trees are compared after the one permitted difference is
 * evened out.
 */
using System.Text.Json.Nodes;
using LaunchShell.Tests.Launch.VersionCheck;

namespace LaunchShell.Tests.Launch.ResourceUpdate;

/// <summary>The shipped scene for the updatable demo stays the start scene, but for its resource mode.</summary>
public sealed class UpdatableSceneTests
{
    /// <summary>
    /// Scene files may hold comments and trailing commas, which the JSON parser rejects by default.
    /// </summary>
    private static JsonNode Read(string scene)
        => JsonNode.Parse(File.ReadAllText(Path.Combine(UpdateLaunchFixture.ShippedAppFolder, "Assets", "Scenes", scene)),
            documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    private static List<JsonObject> ResourceComponents(JsonNode scene)
        => Objects(scene).Where(o => o["type"] is JsonValue type && (string?)type == "LaunchShell.Framework.Resource.ResourceComponent").ToList();

    /// <summary>
    /// Walks the tree depth first, giving each object before those nested in it. Null and plain
    /// values give nothing, which ends the recursion.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode? node) => node switch
    {
        JsonObject o => new[] { o }.Concat(o.SelectMany(p => Objects(p.Value))),
        JsonArray a => a.SelectMany(Objects),
        _ => [],
    };

    [Fact]
    public void UpdatableSceneDiffersFromTheStartSceneOnlyInTheResourceMode()
    {
        var start = Read("Launch.scene.json");
        var updatable = Read("Launch.Updatable.scene.json");

        var startResource = Assert.Single(ResourceComponents(start));
        var updatableResource = Assert.Single(ResourceComponents(updatable));
        Assert.Equal("Updatable", (string?)updatableResource["fields"]!["resourceMode"]);
        // Changes the parsed copy only, not the file. The clone is needed because a JsonNode can
        // have just one parent.
        updatableResource["fields"]!["resourceMode"] = startResource["fields"]?["resourceMode"]?.DeepClone();
        Assert.True(JsonNode.DeepEquals(start, updatable), "the updatable scene has drifted from Launch.scene.json");
    }
}
