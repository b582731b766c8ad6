using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>What a kind or component codec can ask of the bundle while objects are taken out (main thread): the objects that references point at.</summary>
public sealed class AssetCreateContext
{
    readonly AssetBundle bundle;
    internal TemplateCreateScope? scene;

    internal AssetCreateContext(AssetBundle bundle) => this.bundle = bundle;

    public string BundleName => bundle.Name;

    public AssetBundleLoadOptions Options => bundle.Options;

    public AssetTypeRegistry Types => bundle.Options.Types;

    /// <summary>
    /// The object a reference points at: objects of this bundle are built on demand; objects of other bundles
    /// come from the resolver of the load options. A reference that cannot be resolved logs a warning and gives null.
    /// </summary>
    public object? Resolve(AssetObjectRef? reference)
    {
        if (reference == null)
        {
            return null;
        }
        if (reference.External is not AssetReference external)
        {
            return bundle.CreateEntry(reference.Index);
        }
        object? found = Options.Resolver?.Invoke(external);
        if (found == null)
        {
            Log.Warn($"asset bundle \"{BundleName}\": {external} was not found; the reference stays empty");
            return null;
        }
        if (!reference.Expected.IsInstanceOfType(found))
        {
            Log.Warn($"asset bundle \"{BundleName}\": {external} resolved to a {found.GetType().Name}, not a {reference.Expected.Name}; the reference stays empty");
            return null;
        }
        return found;
    }

    /// <summary>
    /// A shader by name: one of this bundle first, else what the resolver finds (bundle name empty, kind
    /// "shader"). Without either, the built-in default shader stands in and a warning is logged, so a material
    /// still draws something visible instead of failing the whole bundle.
    /// </summary>
    public Shader FindShader(string name)
    {
        int index = bundle.IndexOf(ShaderKind.NAME, name);
        if (index >= 0)
        {
            return (Shader)bundle.CreateEntry(index);
        }
        if (Options.Resolver?.Invoke(new AssetReference("", ShaderKind.NAME, name)) is Shader found)
        {
            return found;
        }
        Log.Warn($"asset bundle \"{BundleName}\": shader \"{name}\" was not found; the default shader stands in");
        return BuiltinShaders.CreateDefault();
    }

    /// <summary>Resolves the pending references inside a value read with <see cref="AssetDecodeContext.ReadValue"/>.</summary>
    public object? Materialize(object? decoded) => AssetValues.Materialize(decoded, this);

    internal object? ResolveScene(SceneRefValue reference) =>
        scene?.Resolve(reference) ?? throw new InvalidOperationException("a scene reference outside a template");
}
