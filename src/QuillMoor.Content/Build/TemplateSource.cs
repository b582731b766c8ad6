using System.Text.Json;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Build;

/// <summary>
/// A scene-object template as authors write it ("templates/{logic path}.json"): a tree of nodes, each
/// with its transform and components. Components are named by the short names the engine and the
/// client register for them, and their members by the names they have in code.
/// </summary>
/// <remarks>
/// <code>
/// { "embed": true,
///   "root": { "name": "LoadingPage", "layer": 5, "active": true,
///             "position": [0, 0, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1],
///             "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1] },
///                             { "type": "Image", "Sprite": "Textures/Background/loading_bg.png" } ],
///             "children": [ ... ] } }
/// </code>
/// A member value is a number, text, true/false, an enum value's name, an array for vectors, rectangles
/// and quaternions, "#RRGGBB[AA]" for colours, a logic path for pictures, fonts, texts and sounds, or
/// { "node": "Child/Grandchild", "component": "Image" } for an object of the same template
/// (the path is from the root; "" is the root, "." the object that holds the member). "enabled":
/// false turns a component off. With "embed" the pictures and fonts it names are packed into its own
/// bundle, so it loads alone (as the start-up windows must, before the asset system runs); without it
/// they stay in their own bundles and become its dependencies.
/// </remarks>
public sealed class TemplateSource
{
    public sealed class Node
    {
        public string name = "";
        public string place = "";
        public JsonElement json;
        public List<Node> children = new();
    }

    public static KeyTable Keys { get; } = new("a template",
        new("root", "object", "The template's root object (below); its children make the tree.", Required: true),
        new("embed", "true or false", "Pack the pictures and fonts it names into its own bundle, so it loads alone (as the start-up windows must, before the asset system runs); without it they stay in their own bundles and become its dependencies. Default: false."));

    public static KeyTable ObjectKeys { get; } = new("an object",
        new("name", "text without \"/\"", "The object's name; children of one object have different names (node paths and `Find` go by name).", Required: true),
        new("tag", "text", "The object's tag. Default: \"\"."),
        new("layer", "integer (0 to 31)", "The object's layer; user-interface objects use 5. Default: 0."),
        new("active", "true or false", "Whether the object starts active. Default: true."),
        new("position", "[x, y, z]", "Local position. Default: [0, 0, 0]."),
        new("rotation", "[x, y, z, w]", "Local rotation as a quaternion. Default: [0, 0, 0, 1]."),
        new("scale", "[x, y, z]", "Local scale. Default: [1, 1, 1]."),
        new("components", "array of objects", "The object's components: `type` names a registered component, the other keys its members (see Components)."),
        new("children", "array of objects", "Objects below this one, with the same keys."));

    public string file = "";
    public bool embed;
    public Node root = new();

    /// <summary>Kept open: the nodes' JSON lives in it until the template is compiled.</summary>
    JsonDocument? document;

    public JsonDocument? Document => document;

    public static TemplateSource Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        JsonDocument doc = SourceJson.Parse(file, bytes);
        JsonElement top = SourceJson.Object(file, doc.RootElement, "top level");
        Keys.Check(file, top, "");
        var t = new TemplateSource { file = file, document = doc, embed = SourceJson.Bool(file, top, "embed", "", false) };
        t.root = ParseNode(t, SourceJson.Required(file, top, "root"), "root");
        return t;
    }

    static Node ParseNode(TemplateSource t, JsonElement json, string place)
    {
        SourceJson.Object(t.file, json, place);
        ObjectKeys.Check(t.file, json, place);
        var node = new Node { json = json, place = place, name = SourceJson.Text(t.file, json, "name", place, null) };
        if (node.name.Contains('/'))
        {
            throw new ContentError(t.file, place + ".name", "an object name cannot hold \"/\" (it separates names in node paths)");
        }
        if (SourceJson.TryGet(json, "children", out JsonElement children))
        {
            int i = 0;
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement child in SourceJson.Array(t.file, children, place + ".children").EnumerateArray())
            {
                Node n = ParseNode(t, child, SourceJson.Index(place + ".children", i++));
                if (!names.Add(n.name))
                {
                    // Node paths name children by name; two of one name would make paths ambiguous.
                    throw new ContentError(t.file, n.place + ".name", $"\"{n.name}\" is the name of an earlier child of the same object");
                }
                node.children.Add(n);
            }
        }
        return node;
    }
}
