/*
 * Builds the Markdown page on scene-object templates. Write first prints the key tables of
 * TemplateSource and a fixed text on value forms, then goes through the registered components in
 * name order. For each it takes a live instance from Sample, lists the members TemplateCompiler
 * allows, reads their values through Default, and gathers those that have a text form into a JSON
 * example. The registry decides which components appear and DocComments supplies the descriptions,
 * so registering a component is enough to document it.
 */
using System.Reflection;
using System.Text;
using QuillMoor.Content.Build;
using QuillMoor.Content.Sources;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Content.Reference;

/// <summary>
/// The reference page of scene-object templates ("templates/{logic path}.json"): the keys, then every registered
/// component with every member a template may set, its value's form, its default and its comment.
/// </summary>
public static class TemplatesPage
{
    public static string Write(AssetTypeRegistry types, DocComments comments)
    {
        var page = new StringBuilder(FormatReference.Header("Templates", """
            A template is a tree of objects with their components, as windows and scene pieces are made:
            `templates/{logic path}.json` of the sources, where the logic path ends in `.prefab`
            (`templates/Prefabs/UI/MainWindow.prefab.json` is `Prefabs/UI/MainWindow.prefab`). Scripts make a copy
            in the scene with `AssetManager.GetGameObject(logicPath, holdSeconds, callback)` and find its objects
            with `Find("Child/Grandchild")`.
            """));
        page.Append("## Keys\n\n").Append(TemplateSource.Keys.Markdown());
        page.Append("\n## Objects\n\nThe root and every entry of `children`:\n\n").Append(TemplateSource.ObjectKeys.Markdown());
        // Hand-written rules for member values, while the Value column further down comes from
        // TemplateCompiler.FormOf; a new kind of value needs a line here as well.
        page.Append("""

            ## Components

            Each entry of `components` is an object with `type`, the component's name below, and its members by
            their names in code; a member left out keeps its default. `"enabled": false` turns a component off. A
            user-interface object has a `RectTransform`; a graphic (`Image`, `Text`, ...) adds one when there is
            none. Values:

            - numbers, texts and true/false as they are; an enum value by its name;
            - vectors, quaternions and rectangles as arrays of numbers;
            - colours as `"#RRGGBB"` or `"#RRGGBBAA"`, or `[r, g, b, a]` from 0 to 1;
            - pictures, fonts, texts and sounds by their logic path (an asset of the sources: a picture recipe's
              `path`, a file below `assets/`);
            - an object, transform or component of the same template as `{ "node": "Child/Grandchild", "component":
              "Image" }`: the path is from the root ("" is the root, "." the object that holds the member), and
              `component` may be left out when the member's type says which;
            - a struct as an object of its members, naming only the ones it changes.


            """);
        // Ordinal sorting makes the page independent of both the registry's order and the
        // machine's culture, so that it can be compared as text.
        string[] names = types.ComponentNames.Order(StringComparer.Ordinal).ToArray();
        // Links to the "###" headings written in the loop, whose anchors Markdown viewers form in
        // lower case: "RectTransform" becomes "#recttransform".
        page.Append(string.Join(", ", names.Select(n => $"[{n}](#{n.ToLowerInvariant()})"))).Append("\n");
        foreach (string name in names)
        {
            // The name was just taken from the same registry, hence no null check.
            IComponentCodec codec = types.FindComponent(name)!;
            Component sample = Sample(codec);
            page.Append("\n### ").Append(name).Append("\n\n");
            string summary = comments.Summary(codec.ComponentType);
            if (summary.Length > 0)
            {
                page.Append(summary).Append("\n\n");
            }
            MemberInfo[] members = TemplateCompiler.Members(codec).ToArray();
            // The type comes first and is present even without members, so such a component still
            // gets an example, holding only its "type".
            var example = new List<string> { $"\"type\": \"{name}\"" };
            if (members.Length == 0)
            {
                page.Append("No members to set.\n");
            }
            else
            {
                page.Append("| Member | Value | Default | Meaning |\n|---|---|---|---|\n");
                foreach (MemberInfo member in members)
                {
                    Type type = TemplateCompiler.MemberType(member);
                    // Null means there is no default to print. References to scene objects get it
                    // without being read, as a path inside the sample object would mean nothing to
                    // an author.
                    string? value = TemplateCompiler.IsSceneRefType(type) ? null : TemplateCompiler.ValueText(Default(sample, member), type);
                    // A member without a text form is left out of the example but keeps its table
                    // row, with an empty Default cell.
                    if (value != null)
                    {
                        example.Add($"\"{member.Name}\": {value}");
                    }
                    page.Append($"| `{member.Name}` | {KeyTable.Cell(TemplateCompiler.FormOf(type, types))} | {(value == null ? "" : "`" + KeyTable.Cell(value) + "`")} | {KeyTable.Cell(comments.Summary(member))} |\n");
                }
            }
            page.Append("\nExample, every member at its default:\n\n```json\n{ ").Append(string.Join(", ", example)).Append(" }\n```\n");
        }
        return page.ToString();
    }

    /// <summary>A component as a template makes it, on an object of its own, to read the members' defaults from.</summary>
    static Component Sample(IComponentCodec codec)
    {
        // The component gets a holder of its own, so its getters run on an attached component and
        // no values carry over from the one documented before.
        SceneObject holder = SceneObject.CreateTemplate("Sample");
        // The new holder may already carry a component of this type; that one is used instead of
        // adding a second. The comparison is for the exact type, so a derived component does not
        // count.
        Component? component = holder.Components.FirstOrDefault(c => c.GetType() == codec.ComponentType);
        if (component == null)
        {
            component = codec.Create();
            holder.AddComponent(component);
        }
        return component;
    }

    /// <summary>
    /// Reads one member of the sample; null stands both for a value that is null and for a getter
    /// that threw. The caller passes either on to ValueText.
    /// </summary>
    static object? Default(Component sample, MemberInfo member)
    {
        try
        {
            // Anything that is not a property is taken to be a field, so a member of another kind
            // would fail at the cast. Reflection wraps an exception from the getter itself in
            // TargetInvocationException; other errors, such as a sample of the wrong type, still
            // stop the page.
            return member is PropertyInfo p ? p.GetValue(sample) : ((FieldInfo)member).GetValue(sample);
        }
        catch (TargetInvocationException)
        {
            // A member that needs a running scene to answer has no default to show.
            return null;
        }
    }
}
