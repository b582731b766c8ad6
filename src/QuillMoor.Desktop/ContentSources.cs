using System.Security.Cryptography;
using System.Text.Json;
using QuillMoor.Engine;

namespace QuillMoor.Desktop;

/// <summary>
/// The editor road's check of the content against the sources: the content tool writes "sources.json" beside
/// the package (the source folder and the MD5 of every source file). Content built from another folder is
/// refused, since its bundles and the scripts read from the sources would be two different games; source files
/// changed since the build (templates, art, assets, maps: everything but the scripts, which the run reads as
/// they are) are reported, since the run shows them as they were built.
/// </summary>
public static class ContentSources
{
    public const string FILE_NAME = "sources.json";

    /// <summary>Folders of the sources that an editor run reads live.</summary>
    static readonly string[] liveFolders = ["lua/", "data/lua/"];

    /// <summary>
    /// Throws <see cref="IOException"/> when the content at <paramref name="contentRoot"/> was built from other
    /// sources than <paramref name="sources"/>; answers the source files changed since the build (logged as a warning).
    /// </summary>
    public static IReadOnlyList<string> Check(string contentRoot, string sources)
    {
        string file = Path.Combine(contentRoot, FILE_NAME);
        string full = Path.GetFullPath(sources).TrimEnd(Path.DirectorySeparatorChar);
        if (!File.Exists(file))
        {
            Log.Warn($"{contentRoot} has no {FILE_NAME} (it was built by an older content tool): whether it was built from {full}, and whether its templates and art are current, cannot be told; rebuild it with: quillmoor-content build {full} --out {contentRoot}");
            return [];
        }
        string builtFrom;
        Dictionary<string, string> built;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
            builtFrom = doc.RootElement.GetProperty("source").GetString() ?? "";
            built = doc.RootElement.GetProperty("files").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "", StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new IOException($"{file} is damaged ({e.Message}); rebuild the content: quillmoor-content build {full} --out {contentRoot}", e);
        }
        if (Path.GetFullPath(builtFrom).TrimEnd(Path.DirectorySeparatorChar) != full)
        {
            throw new IOException($"--source {full} and --content {contentRoot} do not belong together: the content was built from {builtFrom}. "
                + $"Build these sources (quillmoor-content build {full} --out DIR) and name DIR with --content, or name {builtFrom} with --source");
        }
        var stale = new List<string>();
        var current = Walk(full);
        foreach ((string relative, string path) in current)
        {
            if (liveFolders.Any(f => relative.StartsWith(f, StringComparison.Ordinal)))
            {
                continue;
            }
            if (!built.TryGetValue(relative, out string? md5) || md5 != Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))))
            {
                stale.Add(relative);
            }
        }
        stale.AddRange(built.Keys.Where(k => !current.ContainsKey(k) && !liveFolders.Any(f => k.StartsWith(f, StringComparison.Ordinal))).Select(k => k + " (deleted)"));
        stale.Sort(StringComparer.Ordinal);
        if (stale.Count > 0)
        {
            Log.Warn($"{stale.Count} source file(s) changed since {contentRoot} was built; this run shows them as they were built: {string.Join(", ", stale)}. "
                + $"Rebuild with: quillmoor-content build {full} --out {contentRoot}");
        }
        return stale;
    }

    /// <summary>
    /// Says which files other than scripts a release's overlays change: an editor run reads its bundles from the
    /// package, so it shows those as the package has them. Answers the files, relative to their overlay.
    /// </summary>
    public static IReadOnlyList<string> ReportOverlays(IReadOnlyList<string> overlays)
    {
        var shown = new List<string>();
        foreach (string overlay in overlays.Where(Directory.Exists))
        {
            shown.AddRange(Walk(overlay).Keys.Where(k => !liveFolders.Any(f => k.StartsWith(f, StringComparison.Ordinal))).Select(k => Path.GetFileName(overlay) + "/" + k));
        }
        if (shown.Count > 0)
        {
            Log.Warn($"the chosen release's overlays change {string.Join(", ", shown)}; this editor run reads its scripts from the release and everything else from the package, so it shows those as the package has them");
        }
        return shown;
    }

    /// <summary>The source files as the content tool sees them: relative "/" paths, no hidden files or folders, no notes (*.md).</summary>
    static SortedDictionary<string, string> Walk(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (relative.Split('/').Any(s => s.StartsWith('.')) || relative.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            files[relative] = path;
        }
        return files;
    }
}
