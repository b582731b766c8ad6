/*
 * Turns a file's bytes into a JSON document, then checks and converts its elements one at a time.
 * Parse comes first; callers then walk the elements, building each place with Join and Index and
 * passing it on so that a failure names the exact spot. The overloads taking a key look it up
 * through TryGet and hand a found value to their single-value counterparts or check it themselves.
 * Bad content ends in a ContentError, and no state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace QuillMoor.Content.Sources;

/// <summary>
/// Reading authors' JSON files with errors that point into them: a syntax error names its line, a bad
/// value names its key path ("legend.#.status"). Comments and trailing commas are allowed, since people
/// write these files by hand.
/// </summary>
public static class SourceJson
{
    static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses a file's bytes; <paramref name="file"/> is the name used in errors.</summary>
    public static JsonDocument Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        try
        {
            // The document reads from the given memory rather than a copy, so the bytes must stay
            // unchanged while it is in use. The caller disposes it, and its elements are invalid
            // afterwards.
            return JsonDocument.Parse(bytes, options);
        }
        catch (JsonException e)
        {
            string? place = e.LineNumber is long line ? $"line {line + 1}" : null;
            string message = e.Message;
            // The library appends its own zero-based position to the message; it is cut off so
            // that it cannot contradict the place. With neither marker found, cut stays -1 and the
            // whole message is kept.
            int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0)
            {
                cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            }
            throw new ContentError(file, place, "not valid JSON: " + (cut > 0 ? message[..cut] : message).TrimEnd(' ', '|', '.'), e);
        }
    }

    /// <summary>
    /// Run this before looking up keys: TryGetProperty throws InvalidOperationException, without
    /// file or place, on anything but an object.
    /// </summary>
    public static JsonElement Object(string file, JsonElement value, string place)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new ContentError(file, place, "must be an object");
        }
        return value;
    }

    public static JsonElement Array(string file, JsonElement value, string place)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new ContentError(file, place, "must be an array");
        }
        return value;
    }

    /// <summary>
    /// An explicit null counts as present here and is returned, unlike in TryGet.
    /// </summary>
    public static JsonElement Required(string file, JsonElement obj, string key, string parent = "")
    {
        if (!obj.TryGetProperty(key, out JsonElement value))
        {
            throw new ContentError(file, Join(parent, key), "missing");
        }
        return value;
    }

    /// <summary>
    /// Treats an explicit null like an absent key, so the caller's fallback applies to both.
    /// </summary>
    public static bool TryGet(JsonElement obj, string key, out JsonElement value)
    {
        if (obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null)
        {
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>An integer written as a number or a digit string.</summary>
    public static long Integer(string file, JsonElement value, string place, long min, long max)
    {
        // The raw text is parsed as written, so 1.0 and 1e3 are refused although their values are
        // whole, as is a number too large for a long.
        string? text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString(),
            _ => null,
        };
        if (text == null || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long number))
        {
            throw new ContentError(file, place, $"must be an integer, found {value.GetRawText()}");
        }
        if (number < min || number > max)
        {
            throw new ContentError(file, place, $"{number} is out of range ({min} to {max})");
        }
        return number;
    }

    /// <summary>
    /// The fallback is returned without a range check.
    /// </summary>
    public static long Integer(string file, JsonElement obj, string key, string parent, long min, long max, long fallback)
    {
        return TryGet(obj, key, out JsonElement v) ? Integer(file, v, Join(parent, key), min, max) : fallback;
    }

    public static double Number(string file, JsonElement value, string place, double min, double max)
    {
        double number = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetDouble(),
            JsonValueKind.String when double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
            _ => throw new ContentError(file, place, $"must be a number, found {value.GetRawText()}"),
        };
        // Written as a negation so that NaN, which the string "NaN" parses to, is refused: each
        // comparison with it is false.
        if (!(number >= min && number <= max))
        {
            throw new ContentError(file, place, $"{number.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        }
        return number;
    }

    /// <summary>
    /// A number keeps its spelling, so 1.50 gives "1.50".
    /// </summary>
    public static string Text(string file, JsonElement value, string place)
    {
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Number => value.GetRawText(),
            _ => throw new ContentError(file, place, $"must be a text, found {value.GetRawText()}"),
        };
    }

    /// <summary>
    /// A null fallback makes the key required. An empty string in the file is a value and does not
    /// trigger the fallback.
    /// </summary>
    public static string Text(string file, JsonElement obj, string key, string parent, string? fallback)
    {
        if (TryGet(obj, key, out JsonElement v))
        {
            return Text(file, v, Join(parent, key));
        }
        return fallback ?? throw new ContentError(file, Join(parent, key), "missing");
    }

    public static bool Bool(string file, JsonElement obj, string key, string parent, bool fallback)
    {
        if (!TryGet(obj, key, out JsonElement v))
        {
            return fallback;
        }
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentError(file, Join(parent, key), $"must be true or false, found {v.GetRawText()}"),
        };
    }

    /// <summary>
    /// An empty parent means the root, so no leading dot appears: "legend" alone, then
    /// "legend.status".
    /// </summary>
    public static string Join(string parent, string key) => parent.Length == 0 ? key : parent + "." + key;

    public static string Index(string parent, int index) => parent + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}
