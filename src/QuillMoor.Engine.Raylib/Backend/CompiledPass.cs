using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>
/// What a <see cref="ShaderPass"/> became on this renderer: its program, or the fallback program when it
/// failed to compile (keeping the pass's blend mode, so that a broken effect still draws plausibly).
/// Stored in <see cref="ShaderPass.BackendData"/>; <see cref="Owner"/> tells whether it belongs to the
/// renderer that reads it (ids of a closed window mean nothing to a new one).
/// </summary>
internal sealed class CompiledPass
{
    public CompiledPass(object owner, GpuProgram program, BlendMode blend, bool failed)
    {
        Owner = owner;
        Program = program;
        Blend = blend;
        Failed = failed;
    }

    public object Owner { get; }

    public GpuProgram Program { get; }

    public BlendMode Blend { get; }

    /// <summary>The pass's own source did not compile; <see cref="Program"/> is the fallback.</summary>
    public bool Failed { get; }
}
