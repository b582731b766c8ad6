using QuillMoor.Lua.Binding;

namespace QuillMoor.Lua;

/// <summary>
/// The Lua service: creates the main state and prepares the metatables of every exported type known
/// so far, reporting progress as a percentage. The work is short (no script runs), so it completes
/// before <see cref="Init"/> returns; callers still get the progress and completion callbacks in order
/// and should not rely on anything being ready before the completion.
/// </summary>
public sealed class LuaSvr : IDisposable
{
    public LuaState? MainState { get; private set; }

    public bool IsReady => MainState != null;

    /// <param name="progress">Called with 0..100.</param>
    /// <param name="complete">Called once the main state exists.</param>
    /// <param name="limits">The main state's call budget and memory limit; none when null.</param>
    public void Init(Action<int>? progress, Action? complete, LuaLimits? limits = null)
    {
        limits ??= LuaLimits.None;
        if (MainState != null)
        {
            throw new InvalidOperationException("the Lua service is already initialised");
        }
        var state = new LuaState(limits);
        try
        {
            progress?.Invoke(0);
            Type[] types = LuaBindings.RegisteredTypes.Where(t => !t.IsAbstract).ToArray();
            for (int i = 0; i < types.Length; i++)
            {
                state.PrepareType(types[i]);
                progress?.Invoke((i + 1) * 100 / types.Length);
            }
            if (types.Length == 0)
            {
                progress?.Invoke(100);
            }
        }
        catch
        {
            state.Dispose();
            throw;
        }
        MainState = state;
        complete?.Invoke();
    }

    public void Dispose()
    {
        MainState?.Dispose();
        MainState = null;
    }
}
