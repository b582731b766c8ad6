/*
 * Stores a shader as a count of passes, each with its name, vertex source, fragment source and one
 * byte of blend mode. Decode reads them back in that order into plain Pass records and rejects a
 * shader without passes, and Create turns the records into a Shader under the name it is given. No
 * GLSL is checked on the way, only the layout and the blend mode.
 */
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>Shaders: named passes of GLSL sources with their blend mode. Programs are compiled by the renderer when first drawn.</summary>
internal sealed class ShaderKind : AssetKind
{
    public const string NAME = "shader";

    public ShaderKind() : base(NAME, typeof(Shader)) { }

    sealed record Pass(string Name, string Vertex, string Fragment, BlendMode Blend);

    public override string GetName(object value) => ((Shader)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output)
    {
        var shader = (Shader)value;
        output.WriteCount(shader.PassCount);
        foreach (ShaderPass pass in shader.Passes)
        {
            output.WriteString(pass.Name);
            output.WriteString(pass.VertexSource);
            output.WriteString(pass.FragmentSource);
            output.WriteByte((byte)pass.Blend);
        }
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        // A pass takes at least four bytes: one for each of its three strings, even when empty,
        // and one for the blend mode.
        int count = input.ReadCount(4);
        if (count == 0)
        {
            throw input.Fail("shader without passes");
        }
        var passes = new Pass[count];
        for (int i = 0; i < count; i++)
        {
            string name = input.ReadString();
            string vertex = input.ReadString();
            string fragment = input.ReadString();
            var blend = (BlendMode)input.ReadByte();
            // A cast from a byte to an enum succeeds for any number, so an undefined mode has to
            // be caught here.
            if (!Enum.IsDefined(blend))
            {
                throw input.Fail($"pass \"{name}\" has unknown blend mode {(int)blend}");
            }
            passes[i] = new Pass(name, vertex, fragment, blend);
        }
        return passes;
    }

    public override object Create(string name, object? decoded, AssetCreateContext context)
    {
        var passes = (Pass[])decoded!;
        return new Shader(name, passes.Select(static p => new ShaderPass(p.Name, p.Vertex, p.Fragment, p.Blend)));
    }
}
