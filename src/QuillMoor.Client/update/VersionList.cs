using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

/// <summary>
/// The list of the files of one resource version, the file "_version.json": a JSON array of objects
/// {"path", "version", "size", "md5"} in a fixed order (the order the scripts are required in).
/// The content build tool writes it with <see cref="ToJson"/>; the client reads the packaged copy, the
/// cached copy and the server's copy of the version it patches to with <see cref="Parse(ReadOnlySpan{byte})"/>.
/// </summary>
/// <remarks>
/// A list names files that end up under the local cache root, so every path is checked by
/// <see cref="IsSafeRelativePath"/>; an entry that fails any check is left out of the list and reported in
/// <see cref="Problems"/> (the caller logs them) instead of failing the whole list, so one bad line in a
/// server's list cannot stop the start-up. A text that is not a JSON array fails as a whole.
/// </remarks>
public sealed class VersionList
{
    public const string FILE_NAME = "_version.json";

    readonly List<VersionEntry> entries = new();
    readonly Dictionary<string, VersionEntry> byPath = new(StringComparer.Ordinal);
    readonly List<string> problems = new();

    public VersionList()
    {
    }

    public VersionList(IEnumerable<VersionEntry> entries)
    {
        foreach (VersionEntry e in entries)
        {
            Add(e);
        }
    }

    /// <summary>Entries in file order.</summary>
    public IReadOnlyList<VersionEntry> Entries => entries;

    public int Count => entries.Count;

    /// <summary>Entries that <see cref="Parse(ReadOnlySpan{byte})"/> left out, with the reason.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>The entry of a physical path, or null.</summary>
    public VersionEntry? Get(string path) => path != null && byPath.TryGetValue(path, out VersionEntry? e) ? e : null;

    public bool Contains(string path) => Get(path) != null;

    /// <summary>Appends an entry; throws on an unsafe path, a bad field or a second entry for a path.</summary>
    public void Add(VersionEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        string? why = Check(entry);
        if (why != null)
        {
            throw new ArgumentException(why, nameof(entry));
        }
        if (!byPath.TryAdd(entry.path, entry))
        {
            throw new ArgumentException($"\"{entry.path}\" is listed twice", nameof(entry));
        }
        entries.Add(entry);
    }

    /// <summary>
    /// Bytes one listed file may have (16 GiB). It keeps every sum of sizes far from overflowing: a list
    /// cannot hold enough entries to reach the limit of a long.
    /// </summary>
    public const long MAX_FILE_SIZE = 1L << 34;

    /// <summary>Reads a list; throws <see cref="FormatException"/> when the text is not a JSON array.</summary>
    public static VersionList Parse(ReadOnlySpan<byte> json)
    {
        var list = new VersionList();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("version list is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("version list is not a JSON array");
            }
            int index = 0;
            foreach (JsonElement item in doc.RootElement.EnumerateArray())
            {
                string? why;
                VersionEntry? entry;
                try
                {
                    why = TryReadEntry(item, out entry);
                }
                catch (InvalidOperationException e)
                {
                    // The reader checks the UTF-8 of a text only when it is read.
                    why = "a text is not valid UTF-8: " + e.Message;
                    entry = null;
                }
                if (why == null && !list.byPath.TryAdd(entry!.path, entry))
                {
                    why = $"\"{entry.path}\" is listed twice";
                }
                if (why != null)
                {
                    list.problems.Add($"entry {index}: {why}");
                }
                else
                {
                    list.entries.Add(entry!);
                }
                index++;
            }
        }
        return list;
    }

    public static VersionList Parse(string json) => Parse(Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))));

    /// <summary>Reads a list file and logs the entries it had to leave out; throws on a missing or unreadable file.</summary>
    public static VersionList ReadFile(string filePath)
    {
        VersionList list = Parse(File.ReadAllBytes(filePath));
        list.LogProblems(filePath);
        return list;
    }

    public void LogProblems(string source)
    {
        foreach (string p in problems)
        {
            Log.Error($"版本列表 {source} 忽略条目: {p}");
        }
    }

    /// <summary>The list as UTF-8 JSON, one entry per line, in list order.</summary>
    public byte[] ToJson()
    {
        var buffer = new MemoryStream();
        buffer.Write("["u8);
        for (int i = 0; i < entries.Count; i++)
        {
            VersionEntry e = entries[i];
            buffer.Write(i == 0 ? "\n  "u8 : ",\n  "u8);
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteString("path", e.path);
                writer.WriteString("version", e.version);
                writer.WriteNumber("size", e.size);
                writer.WriteString("md5", e.md5);
                writer.WriteEndObject();
            }
        }
        buffer.Write(entries.Count == 0 ? "]\n"u8 : "\n]\n"u8);
        return buffer.ToArray();
    }

    /// <summary>MD5 of bytes as 32 lower-case hexadecimal digits, the form the list stores.</summary>
    public static string Md5Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5OfFile(string filePath)
    {
        using FileStream stream = File.OpenRead(filePath);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>
    /// A path that stays inside any folder it is joined to: relative, "/"-separated, no empty, "." or ".."
    /// segment, no back-slash, colon or control character (a drive, a stream name or a Windows separator).
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024)
        {
            return false;
        }
        foreach (char c in path)
        {
            if (c < ' ' || c == '\\' || c == ':' || c == '\u007f')
            {
                return false;
            }
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length != segment.Length)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A resource version or patch version: a non-empty run of ASCII digits.</summary>
    public static bool IsVersionText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 18)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsMd5Text(string? text)
    {
        if (text == null || text.Length != 32)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    static string? Check(VersionEntry e)
    {
        if (!IsSafeRelativePath(e.path))
        {
            return $"unsafe path \"{e.path}\"";
        }
        if (!IsVersionText(e.version))
        {
            return $"\"{e.path}\": version \"{e.version}\" is not a digit string";
        }
        if (e.size < 0)
        {
            return $"\"{e.path}\": negative size {e.size}";
        }
        if (e.size > MAX_FILE_SIZE)
        {
            return $"\"{e.path}\": size {e.size} is more than the {MAX_FILE_SIZE} bytes a file may have";
        }
        if (!IsMd5Text(e.md5))
        {
            return $"\"{e.path}\": md5 \"{e.md5}\" is not 32 hexadecimal digits";
        }
        return null;
    }

    static string? TryReadEntry(JsonElement item, out VersionEntry? entry)
    {
        entry = null;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }
        string? path = Text(item, "path");
        string? version = Text(item, "version");
        string? md5 = Text(item, "md5");
        if (path == null || version == null || md5 == null)
        {
            return "needs \"path\", \"version\" and \"md5\"";
        }
        long size = 0;
        if (item.TryGetProperty("size", out JsonElement s))
        {
            bool ok = s.ValueKind switch
            {
                JsonValueKind.Number => s.TryGetInt64(out size),
                JsonValueKind.String => long.TryParse(s.GetString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size),
                _ => false,
            };
            if (!ok)
            {
                return $"\"{path}\": size is not a whole number";
            }
        }
        else
        {
            return $"\"{path}\": needs \"size\"";
        }
        var e = new VersionEntry(path, version, size, md5);
        string? why = Check(e);
        if (why == null)
        {
            entry = e;
        }
        return why;
    }

    static string? Text(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out JsonElement v))
        {
            return null;
        }
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
    }
}
