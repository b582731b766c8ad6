namespace QuillMoor.Engine.Rendering;

/// <summary>An image a camera or an effect can draw into.</summary>
public class RenderTexture
{
}
