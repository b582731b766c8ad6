namespace QuillMoor.Engine;

/// <summary>
/// An engine service that takes part in the frame: physics checks contacts after each fixed step,
/// the renderer draws. Modules run in the order they were added.
/// </summary>
public interface IWorldModule
{
    /// <summary>After input was read and pointer events were delivered.</summary>
    void AfterInput(World world) { }

    /// <summary>After the components' fixed-step updates of one fixed step.</summary>
    void AfterFixedStep(World world) { }

    /// <summary>The drawing phase, after the after-frame updates.</summary>
    void Draw(World world) { }

    /// <summary>After end-of-frame destruction and scene loads.</summary>
    void EndOfFrame(World world) { }
}
