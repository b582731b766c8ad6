using System.Text.Json;
using QuillMoor.Client.Update;

namespace QuillMoor.Desktop;

/// <summary>
/// The release an editor run plays (--release N): the overlay folders of the releases that content.json lists
/// up to N, oldest first, which the editor layout lays over the sources' scripts as the build lays them over
/// the sources.
/// </summary>
public static class EditorRelease
{
    /// <summary>The overlays' full paths for release <paramref name="release"/>; throws <see cref="IOException"/> naming the releases there are.</summary>
    public static IReadOnlyList<string> Overlays(string sources, string release)
    {
        string file = Path.Combine(sources, "content.json");
        var releases = new List<(string Version, string Overlay)>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("releases", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement r in list.EnumerateArray())
                {
                    releases.Add((r.GetProperty("res_version").GetString() ?? "", r.GetProperty("overlay").GetString() ?? ""));
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            throw new IOException($"--release: {file} cannot be read ({e.Message}); the content tool names the fault: quillmoor-content build {sources} --out DIR", e);
        }
        int index = releases.FindIndex(r => VersionList.IsVersionText(release) && ResVersion.Compare(r.Version, release) == 0);
        if (index < 0)
        {
            string known = releases.Count == 0 ? "it lists none" : "it lists " + string.Join(", ", releases.Select(r => r.Version));
            throw new IOException($"--release {release}: {file} has no such release ({known})");
        }
        return releases.Take(index + 1).Select(r => Path.GetFullPath(Path.Combine(sources, r.Overlay))).ToList();
    }
}
