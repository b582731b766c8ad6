using System.Text;
using System.Text.Json;

namespace QuillMoor.Client.Update;

/// <summary>
/// The contents of "subpackage.json": the bundles that a subpackage build leaves out of its package.
/// The file is an LZMA container (<see cref="SubpackageContainer"/>) around UTF-8 JSON:
/// {"version": text or number, "list": [{"target", "size", "md5", "sort"}, ...], "mustneed": [{"target"}, ...]}.
/// </summary>
/// <remarks>
/// Targets become files under the local cache root, so an entry whose target is not a safe relative path
/// (<see cref="VersionList.IsSafeRelativePath"/>), or that repeats a target of its list, is left out and
/// reported in <see cref="Problems"/>, as the version list does. Text that is not a JSON object with a
/// "list" array fails whole with <see cref="FormatException"/>.
/// </remarks>
public sealed class SubpackageList
{
    public const string FILE_NAME = "subpackage.json";

    readonly List<SubpackageEntry> list = new();
    readonly List<string> mustneed = new();
    readonly List<string> problems = new();

    /// <summary>The list's "version", kept as text.</summary>
    public string version = "";

    /// <summary>The download list in file order.</summary>
    public IReadOnlyList<SubpackageEntry> List => list;

    /// <summary>Targets of the must-need list in file order.</summary>
    public IReadOnlyList<string> MustNeed => mustneed;

    /// <summary>Entries left out by <see cref="Parse(ReadOnlySpan{byte})"/>, with the reason.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Unpacks and reads the file's bytes.</summary>
    public static SubpackageList Read(ReadOnlySpan<byte> container)
    {
        byte[] plain;
        try
        {
            plain = SubpackageContainer.Decode(container);
        }
        catch (InvalidDataException e)
        {
            throw new FormatException(e.Message, e);
        }
        return Parse(plain);
    }

    public static SubpackageList Parse(string json) => Parse(Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))));

    public static SubpackageList Parse(ReadOnlySpan<byte> utf8Json)
    {
        // The JSON reader checks the UTF-8 of a text only when the text is read, and throws another error then.
        if (!System.Text.Unicode.Utf8.IsValid(utf8Json))
        {
            throw new FormatException("subpackage list is not valid UTF-8");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8Json.ToArray());
        }
        catch (JsonException e)
        {
            throw new FormatException("subpackage list is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("subpackage list is not a JSON object");
            }
            var result = new SubpackageList();
            if (root.TryGetProperty("version", out JsonElement v))
            {
                result.version = Text(v) ?? throw new FormatException("subpackage list: \"version\" must be a text or a number");
            }
            if (!root.TryGetProperty("list", out JsonElement items) || items.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("subpackage list: \"list\" must be an array");
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (JsonElement item in items.EnumerateArray())
            {
                string? target = Target(item, "list", index, result.problems);
                if (target != null && !seen.Add(target))
                {
                    result.problems.Add($"list[{index}]: \"{target}\" is listed twice");
                    target = null;
                }
                if (target != null)
                {
                    result.list.Add(new SubpackageEntry(target, Field(item, "size"), Field(item, "md5"), Field(item, "sort")));
                }
                index++;
            }
            if (root.TryGetProperty("mustneed", out JsonElement must))
            {
                if (must.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException("subpackage list: \"mustneed\" must be an array");
                }
                index = 0;
                foreach (JsonElement item in must.EnumerateArray())
                {
                    string? target = Target(item, "mustneed", index, result.problems);
                    if (target != null)
                    {
                        result.mustneed.Add(target);
                    }
                    index++;
                }
            }
            return result;
        }
    }

    static string? Target(JsonElement item, string listName, int index, List<string> problems)
    {
        string? target = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("target", out JsonElement t) ? Text(t) : null;
        if (target == null)
        {
            problems.Add($"{listName}[{index}]: needs a \"target\"");
            return null;
        }
        if (!VersionList.IsSafeRelativePath(target))
        {
            problems.Add($"{listName}[{index}]: unsafe target \"{target}\"");
            return null;
        }
        return target;
    }

    static string Field(JsonElement item, string key) => item.TryGetProperty(key, out JsonElement v) ? Text(v) ?? "" : "";

    static string? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetRawText(),
        _ => null,
    };
}
