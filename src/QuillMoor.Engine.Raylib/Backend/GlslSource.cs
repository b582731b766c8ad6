using System.Text;
using System.Text.RegularExpressions;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>A uniform a GLSL stage declares: its type word and name (arrays and blocks are left out).</summary>
internal readonly record struct GlslUniform(string Type, string Name);

/// <summary>
/// What the renderer needs to know about a pass's GLSL without asking the driver: the uniforms it
/// declares (so that unset ones can be reset to zero and unset samplers get white), and whether its vertex
/// stage uses the position only as <c>mvp * vec4(vertexPosition, 1.0)</c>, which lets draws be batched
/// with their positions transformed on the CPU.
/// </summary>
internal static partial class GlslSource
{
    public static IReadOnlyList<GlslUniform> Uniforms(params string[] sources)
    {
        var found = new List<GlslUniform>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string source in sources)
        {
            foreach (Match m in UniformDeclaration().Matches(StripComments(source)))
            {
                string type = m.Groups["type"].Value;
                foreach (string part in m.Groups["names"].Value.Split(','))
                {
                    string name = part.Trim();
                    // Arrays, initialisers and blocks are not material properties.
                    if (name.Length == 0 || name.IndexOfAny(['[', '=', '{', '}', ' ']) >= 0)
                    {
                        continue;
                    }
                    if (seen.Add(name))
                    {
                        found.Add(new GlslUniform(type, name));
                    }
                }
            }
        }
        return found;
    }

    /// <summary>True when the vertex stage reads the position and the matrix exactly once, as clip = mvp × position.</summary>
    public static bool UsesStandardTransform(string vertexSource)
    {
        string code = StripComments(vertexSource);
        string compact = Whitespace().Replace(code, "");
        // Declaration plus the one use, for each name.
        return compact.Contains("mvp*vec4(vertexPosition,1.0)", StringComparison.Ordinal)
            && PositionWord().Matches(code).Count == 2
            && MvpWord().Matches(code).Count == 2;
    }

    static string StripComments(string source)
    {
        var sb = new StringBuilder(source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            if (source[i] == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                while (i < source.Length && source[i] != '\n')
                {
                    i++;
                }
                sb.Append('\n');
            }
            else if (source[i] == '/' && i + 1 < source.Length && source[i + 1] == '*')
            {
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + 1;
                sb.Append(' ');
            }
            else
            {
                sb.Append(source[i]);
            }
        }
        return sb.ToString();
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<names>[^;{]+);")]
    private static partial Regex UniformDeclaration();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    [GeneratedRegex(@"\bvertexPosition\b")]
    private static partial Regex PositionWord();

    [GeneratedRegex(@"\bmvp\b")]
    private static partial Regex MvpWord();
}
