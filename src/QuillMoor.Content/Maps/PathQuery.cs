/*
 * Turns a text file of path queries into a list, all or nothing. ReadAll decodes the file, splits
 * it into lines and passes each non-blank one to Parse, which returns null for a line it cannot
 * use. ReadAll turns that null into a ContentError, so a caller gets either the full list in file
 * order or an exception.
 */
using System.Globalization;
using System.Text;

namespace QuillMoor.Content.Maps;

/// <summary>One line of a path query file: "ux uy tx ty flyTo", world units, flyTo 0 or 1.</summary>
public readonly record struct PathQuery(float UnitX, float UnitY, float TargetX, float TargetY, int FlyTo)
{
    /// <summary>Reads every query of a file; blank lines are skipped, any other bad line stops with its number.</summary>
    public static List<PathQuery> ReadAll(string path)
    {
        string text;
        try
        {
            // The second argument makes the decoder throw on invalid bytes instead of substituting
            // U+FFFD; the catch below depends on it.
            text = new UTF8Encoding(false, true).GetString(ContentError.ReadFile(path));
        }
        catch (DecoderFallbackException e)
        {
            throw new ContentError(path, null, "is not UTF-8 text", e);
        }
        var queries = new List<PathQuery>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also removes the '\r' that splitting on '\n' leaves in a file with Windows line
            // ends.
            string line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }
            // Blank lines count in i, so the number reported is the one an editor shows.
            queries.Add(Parse(line) ?? throw new ContentError(path, $"line {i + 1}",
                "a query is five values 'ux uy tx ty flyTo': four numbers in world units and flyTo 0 or 1; found '" + Shorten(line) + "'"));
        }
        return queries;
    }

    static PathQuery? Parse(string line)
    {
        string[] parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 5)
        {
            return null;
        }
        var values = new float[4];
        for (int k = 0; k < 4; k++)
        {
            // The invariant culture keeps the decimal point the same on every machine: "1.5" and
            // "1e3" pass, "1,5" does not. TryParse accepts "NaN" and "Infinity", hence the
            // separate finite check.
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out values[k]) || !float.IsFinite(values[k]))
            {
                return null;
            }
        }
        // Compared as text, so "01" and "1.0" are refused too.
        if (parts[4] is not ("0" or "1"))
        {
            return null;
        }
        return new PathQuery(values[0], values[1], values[2], values[3], parts[4] == "1" ? 1 : 0);
    }

    static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";
}
