using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

/// <summary>
/// Routes the engine's destroyed event of a releaser to <see cref="IAutoReleaser.OnDestroy"/>, which the
/// script contract makes public (the engine's own event is protected). Derive from <see cref="IAutoReleaser"/>.
/// </summary>
public abstract class AutoReleaserComponent : Component
{
    private protected AutoReleaserComponent() { }

    protected sealed override void OnDestroy() => DestroyedByEngine();

    private protected abstract void DestroyedByEngine();
}
