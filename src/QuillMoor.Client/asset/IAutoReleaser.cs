using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

/// <summary>
/// A component that releases logic paths when its object is destroyed. The engine only reports destruction
/// to components that woke; <see cref="AutoReleaseManager"/> watches releasers until they wake and releases
/// those whose object was destroyed before that.
/// </summary>
public abstract class IAutoReleaser : AutoReleaserComponent
{
    /// <summary>Set once the engine has woken the component.</summary>
    public bool awaked;

    /// <summary>Runs on a releaser of a freshly cloned object: registers it and takes its references again.</summary>
    public abstract void OnClone();

    /// <summary>Releases what the releaser owns, once.</summary>
    public new abstract void OnDestroy();

    /// <summary>Gives up one path without releasing it; the caller then owns that reference.</summary>
    public abstract bool RemovePath(string path);

    protected override void Awake() => awaked = true;

    /// <summary>A clone starts unwoken and unreleased with its own copy of the paths, then takes its references.</summary>
    protected override void OnCloned(Component original, CloneMap map)
    {
        awaked = false;
        PrepareClone();
        OnClone();
    }

    /// <summary>Copies what the clone must not share with the original.</summary>
    private protected abstract void PrepareClone();

    private protected sealed override void DestroyedByEngine() => OnDestroy();
}
