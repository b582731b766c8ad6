using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace QuillMoor.Lua.Generator;

/// <summary>
/// Reads the documentation comment of an exported symbol from its source, so that the script authors'
/// documentation says what the C# comment says. Read from the syntax, not from the compiler's documentation
/// model, so that it works whether or not the project builds a documentation file.
/// </summary>
internal static class DocComments
{
    static readonly Regex space = new(@"\s+");

    /// <summary>Summary, example code, returns text and the texts of the parameters, each empty when absent.</summary>
    public static (string Summary, string Example, string Returns, Dictionary<string, string> Params) Of(ISymbol symbol)
    {
        var parameters = new Dictionary<string, string>();
        XElement? doc = Parse(symbol);
        if (doc == null)
        {
            return ("", "", "", parameters);
        }
        foreach (XElement p in doc.Elements("param"))
        {
            string? name = (string?)p.Attribute("name");
            if (name != null)
            {
                parameters[name] = Text(p);
            }
        }
        XElement? example = doc.Element("example");
        string code = example == null ? "" : Code(example.Element("code")?.Value ?? example.Value);
        return (Text(doc.Element("summary")), code, Text(doc.Element("returns")), parameters);
    }

    static XElement? Parse(ISymbol symbol)
    {
        foreach (SyntaxReference reference in symbol.DeclaringSyntaxReferences)
        {
            SyntaxNode? node = reference.GetSyntax().AncestorsAndSelf().FirstOrDefault(n => n is MemberDeclarationSyntax);
            if (node == null)
            {
                continue;
            }
            var lines = new StringBuilder();
            foreach (SyntaxTrivia trivia in node.GetLeadingTrivia())
            {
                foreach (string line in trivia.ToFullString().Split('\n'))
                {
                    string t = line.Trim();
                    if (t.StartsWith("///"))
                    {
                        string body = t.Substring(3);
                        lines.Append(body.StartsWith(" ") ? body.Substring(1) : body).Append('\n');
                    }
                }
            }
            if (lines.Length == 0)
            {
                continue;
            }
            try
            {
                return XElement.Parse("<doc>" + lines + "</doc>", LoadOptions.PreserveWhitespace);
            }
            catch (System.Xml.XmlException)
            {
                return null;
            }
        }
        // A member of a referenced assembly: its documentation file, when the compiler found one.
        string xml = symbol.GetDocumentationCommentXml() ?? "";
        if (xml.Trim().Length == 0)
        {
            return null;
        }
        try
        {
            return XElement.Parse(xml, LoadOptions.PreserveWhitespace);
        }
        catch (System.Xml.XmlException)
        {
            return null;
        }
    }

    /// <summary>The element's text on one line: references become their last name, code keeps its text.</summary>
    static string Text(XElement? e)
    {
        if (e == null)
        {
            return "";
        }
        var sb = new StringBuilder();
        Append(e, sb);
        return space.Replace(sb.ToString(), " ").Trim();
    }

    static void Append(XElement e, StringBuilder sb)
    {
        foreach (XNode n in e.Nodes())
        {
            if (n is XText text)
            {
                sb.Append(text.Value);
            }
            else if (n is XElement child)
            {
                string? reference = (string?)child.Attribute("cref") ?? (string?)child.Attribute("name") ?? (string?)child.Attribute("langword");
                if (reference != null && !child.Nodes().Any())
                {
                    int dot = reference.LastIndexOfAny(new[] { '.', ':' });
                    string name = dot >= 0 ? reference.Substring(dot + 1) : reference;
                    int paren = name.IndexOf('(');
                    sb.Append(paren >= 0 ? name.Substring(0, paren) : name);
                }
                else
                {
                    Append(child, sb);
                }
            }
        }
    }

    /// <summary>Code without its common indentation and surrounding blank lines.</summary>
    static string Code(string code)
    {
        List<string> lines = code.Replace("\r", "").Split('\n').ToList();
        while (lines.Count > 0 && lines[0].Trim().Length == 0)
        {
            lines.RemoveAt(0);
        }
        while (lines.Count > 0 && lines[lines.Count - 1].Trim().Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }
        int indent = lines.Where(l => l.Trim().Length > 0).Select(l => l.Length - l.TrimStart().Length).DefaultIfEmpty(0).Min();
        return string.Join("\n", lines.Select(l => l.Length >= indent ? l.Substring(indent).TrimEnd() : l.Trim()));
    }
}
