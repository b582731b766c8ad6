using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace QuillMoor.Content.Reference;

/// <summary>
/// The summaries of the documentation comments, read from the XML files the compiler writes beside each
/// assembly, so that the format references describe a member in the words of its own comment.
/// </summary>
/// <remarks>An assembly without its XML file (a trimmed deployment) gives empty summaries.</remarks>
public sealed partial class DocComments
{
    readonly Dictionary<Assembly, Dictionary<string, string>> files = new();

    public string Summary(Type type) => Find(type.Assembly, "T:" + Name(type));

    public string Summary(MemberInfo member)
    {
        Type owner = member.DeclaringType!;
        string prefix = member is PropertyInfo ? "P:" : member is FieldInfo ? "F:" : "M:";
        return Find(owner.Assembly, prefix + Name(owner) + "." + member.Name);
    }

    string Find(Assembly assembly, string id)
    {
        if (!files.TryGetValue(assembly, out Dictionary<string, string>? summaries))
        {
            files[assembly] = summaries = Load(assembly);
        }
        return summaries.GetValueOrDefault(id, "");
    }

    static Dictionary<string, string> Load(Assembly assembly)
    {
        var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
        string file = Path.ChangeExtension(assembly.Location, ".xml");
        if (assembly.Location.Length == 0 || !File.Exists(file))
        {
            return summaries;
        }
        foreach (XElement member in XDocument.Load(file).Descendants("member"))
        {
            XElement? summary = member.Element("summary");
            string? id = member.Attribute("name")?.Value;
            if (summary != null && id != null)
            {
                summaries[id] = Text(summary);
            }
        }
        return summaries;
    }

    /// <summary>A summary as plain text: references by their last name, code in backticks, one line.</summary>
    static string Text(XElement summary)
    {
        var parts = new List<string>();
        foreach (XNode node in summary.Nodes())
        {
            parts.Add(node switch
            {
                XText t => t.Value,
                XElement { Name.LocalName: "see" or "seealso" } e => Last(e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Value),
                XElement { Name.LocalName: "paramref" or "typeparamref" } e => e.Attribute("name")?.Value ?? "",
                XElement { Name.LocalName: "c" } e => "`" + e.Value + "`",
                XElement e => e.Value,
                _ => "",
            });
        }
        return Spaces().Replace(string.Concat(parts), " ").Trim();
    }

    static string Last(string cref)
    {
        string name = cref.Contains(':', StringComparison.Ordinal) ? cref[(cref.IndexOf(':', StringComparison.Ordinal) + 1)..] : cref;
        int paren = name.IndexOf('(', StringComparison.Ordinal);
        if (paren >= 0)
        {
            name = name[..paren];
        }
        return "`" + name[(name.LastIndexOf('.') + 1)..] + "`";
    }

    static string Name(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
