using System.Text;
using System.Text.Json;
using QuillMoor.Content.Sources;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Content.Build;

/// <summary>
/// A shader of the sources: "shaders/{file}.shader.json" names the shader and lists its passes, each with a
/// vertex and a fragment GLSL file beside it (.vert, .frag) and a blend mode:
/// <code>
/// { "name": "QuillMoor/Post Process",
///   "passes": [ { "name": "COLOR", "vertex": "post_process.vert", "fragment": "color.frag", "blend": "opaque" } ] }
/// </code>
/// The shader goes into the bundle of logic path "Shaders/{file}.shader"; the client finds it by its name.
/// </summary>
public static class ShaderSource
{
    public const string FOLDER = "shaders/";
    public const string SUFFIX = ".shader.json";

    /// <summary>GLSL stages, read only through the shader files that name them.</summary>
    public static bool IsStage(string relative) =>
        relative.StartsWith(FOLDER, StringComparison.Ordinal) && (relative.EndsWith(".vert", StringComparison.Ordinal) || relative.EndsWith(".frag", StringComparison.Ordinal));

    public static bool IsShader(string relative) =>
        relative.StartsWith(FOLDER, StringComparison.Ordinal) && relative.EndsWith(SUFFIX, StringComparison.Ordinal);

    public static string LogicPath(string relative) => "Shaders/" + relative[FOLDER.Length..^".json".Length];

    public static Shader Parse(SourceTree tree, string relative)
    {
        string file = tree.Describe(relative);
        using JsonDocument doc = SourceJson.Parse(file, tree.Read(relative));
        JsonElement root = SourceJson.Object(file, doc.RootElement, "");
        string name = SourceJson.Text(file, SourceJson.Required(file, root, "name"), "name");
        if (name.Length == 0)
        {
            throw new ContentError(file, "name", "the shader needs a name; the client finds shaders by it");
        }
        string folder = relative[..(relative.LastIndexOf('/') + 1)];
        var passes = new List<ShaderPass>();
        int i = 0;
        foreach (JsonElement p in SourceJson.Array(file, SourceJson.Required(file, root, "passes"), "passes").EnumerateArray())
        {
            string place = SourceJson.Index("passes", i++);
            JsonElement pass = SourceJson.Object(file, p, place);
            string passName = SourceJson.Text(file, SourceJson.Required(file, pass, "name", place), SourceJson.Join(place, "name"));
            if (passes.Any(x => x.Name == passName))
            {
                throw new ContentError(file, SourceJson.Join(place, "name"), $"pass \"{passName}\" is listed twice; passes are found by name");
            }
            string vertex = Stage(tree, file, folder, pass, "vertex", place);
            string fragment = Stage(tree, file, folder, pass, "fragment", place);
            string blendText = SourceJson.Text(file, pass, "blend", place, "alpha");
            if (!Enum.TryParse(blendText, ignoreCase: true, out BlendMode blend) || !Enum.IsDefined(blend))
            {
                throw new ContentError(file, SourceJson.Join(place, "blend"), $"\"{blendText}\" is not a blend mode (alpha, premultiplied, additive, opaque)");
            }
            passes.Add(new ShaderPass(passName, vertex, fragment, blend));
        }
        if (passes.Count == 0)
        {
            throw new ContentError(file, "passes", "the shader has no passes");
        }
        return new Shader(name, passes);
    }

    static string Stage(SourceTree tree, string file, string folder, JsonElement pass, string key, string place)
    {
        string at = SourceJson.Join(place, key);
        string stage = SourceJson.Text(file, SourceJson.Required(file, pass, key, place), at);
        string relative = folder + stage;
        if (stage.Contains("..", StringComparison.Ordinal) || stage.StartsWith('/') || !IsStage(relative) || !tree.Files.ContainsKey(relative))
        {
            throw new ContentError(file, at, $"\"{stage}\" is no .vert or .frag file beside the shader");
        }
        return Encoding.UTF8.GetString(tree.Read(relative));
    }
}
