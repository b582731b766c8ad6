namespace QuillMoor.Content.Build;

/// <summary>What kind of object an asset of the sources becomes in its bundle.</summary>
public enum AssetItemKind
{
    /// <summary>A PNG picture: a texture and a sprite over all of it (the sprite is the main object).</summary>
    Picture,
    Text,
    Audio,
    Font,
    Template,

    /// <summary>A shader with GLSL passes, keyed in its bundle by the shader's own name.</summary>
    Shader,
}

/// <summary>One asset of the sources, named by its logic path, before it is put into a bundle.</summary>
public sealed class AssetItem
{
    public string logicPath = "";
    public AssetItemKind kind;

    /// <summary>The source it came from, for messages.</summary>
    public string sourceFile = "";

    /// <summary>PNG, text, audio or font bytes; unused for templates.</summary>
    public byte[] bytes = [];

    /// <summary>Audio encoding ("wav", "ogg", "mp3").</summary>
    public string format = "";

    public TemplateSource? template;

    public Engine.Rendering.Shader? shader;

    /// <summary>The bundle that holds it, set by the planner.</summary>
    public string physicalPath = "";

    /// <summary>Object name inside the bundle: the logic path's file name without its extension.</summary>
    public string ObjectName
    {
        get
        {
            string file = logicPath[(logicPath.LastIndexOf('/') + 1)..];
            int dot = file.IndexOf('.');
            return dot > 0 ? file[..dot] : file;
        }
    }

    public override string ToString() => $"{logicPath} ({kind}, from {sourceFile})";
}
