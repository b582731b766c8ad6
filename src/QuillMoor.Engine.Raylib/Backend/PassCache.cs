using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>
/// Compiles shader passes on first use and keeps them. A pass that fails is logged once, with its shader
/// and pass name and the compiler's messages, and then draws with the built-in default pass.
/// </summary>
internal sealed class PassCache
{
    readonly object owner;
    readonly List<GpuProgram> programs = new();

    public PassCache(object owner)
    {
        this.owner = owner;
        Fallback = GpuProgram.Compile(BuiltinShaders.VERTEX, BuiltinShaders.DEFAULT_FRAGMENT, out IReadOnlyList<string> errors)
            ?? throw new InvalidOperationException("the built-in default shader does not compile on this GL driver: " + string.Join(" | ", errors));
        programs.Add(Fallback);
    }

    public GpuProgram Fallback { get; }

    /// <summary>Passes that failed to compile since the renderer started.</summary>
    public int FailedCount { get; private set; }

    public CompiledPass Get(Shader shader, int index)
    {
        ShaderPass pass = shader.Passes[index];
        if (pass.BackendData is CompiledPass cached && ReferenceEquals(cached.Owner, owner))
        {
            return cached;
        }
        GpuProgram? program = GpuProgram.Compile(pass.VertexSource, pass.FragmentSource, out IReadOnlyList<string> errors);
        CompiledPass compiled;
        if (program == null)
        {
            FailedCount++;
            Log.Error($"shader \"{shader.Name}\" pass {index} \"{pass.Name}\" failed to compile; drawing it with the default pass instead: "
                + string.Join(" | ", errors));
            compiled = new CompiledPass(owner, Fallback, pass.Blend, failed: true);
        }
        else
        {
            programs.Add(program);
            compiled = new CompiledPass(owner, program, pass.Blend, failed: false);
        }
        pass.BackendData = compiled;
        return compiled;
    }

    public void Dispose()
    {
        foreach (GpuProgram p in programs)
        {
            p.Unload();
        }
        programs.Clear();
    }
}
