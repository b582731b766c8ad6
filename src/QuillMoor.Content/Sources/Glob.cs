using System.Text;
using System.Text.RegularExpressions;

namespace QuillMoor.Content.Sources;

/// <summary>
/// Path patterns for the settings file: "*" matches within one folder name, "**" across folders, "?" one
/// character; the match is case-sensitive and whole ("Unit/**" matches "Unit/Npc/1.prefab").
/// </summary>
public sealed class Glob
{
    readonly Regex regex;

    public Glob(string pattern)
    {
        Pattern = pattern ?? throw new ArgumentNullException(nameof(pattern));
        var text = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                // "**/" also matches no folder at all.
                bool slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                text.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*')
            {
                text.Append("[^/]*");
            }
            else if (c == '?')
            {
                text.Append("[^/]");
            }
            else
            {
                text.Append(Regex.Escape(c.ToString()));
            }
        }
        text.Append('$');
        regex = new Regex(text.ToString(), RegexOptions.CultureInvariant);
    }

    public string Pattern { get; }

    public bool IsMatch(string path) => regex.IsMatch(path);

    public override string ToString() => Pattern;
}
