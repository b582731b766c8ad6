using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// Makes the start-up windows from their bundles in the streamed assets folder, as shipped: the alert
/// window from <see cref="AlertWindow.BUNDLE"/> and the loading page from <see cref="LoadingPage.BUNDLE"/>,
/// each read at its real path, before the asset system runs. A window whose bundle is not in the package,
/// or does not open, is built by the fallback factory instead; the log says which one was used.
/// </summary>
/// <remarks>
/// The windows' bundles carry their own pictures (they load alone), so nothing is resolved against other
/// bundles. Reading is synchronous: the files are local and small, and the windows must exist before the
/// first step of the start chain ends. Each window keeps its bundle and unloads it, textures and all, when
/// the window is destroyed.
/// </remarks>
public sealed class BundleStartupWindowFactory : IStartupWindowFactory
{
    readonly IStartupWindowFactory fallback;

    public BundleStartupWindowFactory(IStartupWindowFactory? fallback = null) => this.fallback = fallback ?? new CodeStartupWindowFactory();

    public SceneObject CreateAlertWindow(World world, Transform? parent) =>
        Create(world, parent, AlertWindow.BUNDLE, "alert window") ?? fallback.CreateAlertWindow(world, parent);

    public SceneObject CreateLoadingPage(World world, Transform? parent) =>
        Create(world, parent, LoadingPage.BUNDLE, "loading page") ?? fallback.CreateLoadingPage(world, parent);

    static SceneObject? Create(World world, Transform? parent, string physicalPath, string what)
    {
        ArgumentNullException.ThrowIfNull(world);
        string file = Path.Combine(world.Paths.StreamingAssetsPath, AssetRecord.GetAssetRealPath(physicalPath));
        if (!File.Exists(file))
        {
            Log.Info($"{what}: {physicalPath} is not in the package; the window is built from code");
            return null;
        }
        AssetBundle? bundle = null;
        try
        {
            ClientAssetTypes.Register();
            bundle = AssetBundle.LoadFromFile(file, physicalPath, new AssetBundleLoadOptions { Types = AssetTypeRegistry.Shared, Graphics = world.Graphics });
            object[] objects = bundle.LoadAllAssets();
            if (objects.Length == 0 || objects[^1] is not SceneObject template)
            {
                throw new InvalidDataException($"the last object of {physicalPath} is not a window template");
            }
            SceneObject window = world.Instantiate(template, parent);
            if (parent != null && UIHierarchy.FindCanvas(parent) != null)
            {
                // Under a canvas the window's own canvas is a nested one that covers its parent.
                RectTransform.Of(window).StretchToParent();
            }
            StartupWidgets.FillMissingFonts(window, world);
            window.AddComponent<BundleHolder>().bundle = bundle;
            Log.Info($"{what}: loaded from {physicalPath}");
            return window;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            bundle?.Unload(true);
            Log.Error($"{what}: {physicalPath} does not open ({e.Message}); the window is built from code");
            return null;
        }
    }

    /// <summary>Keeps a window's bundle while the window lives and unloads it, textures included, with the window.</summary>
    sealed class BundleHolder : Component
    {
        public AssetBundle? bundle;

        protected override void OnDestroy()
        {
            bundle?.Unload(true);
            bundle = null;
        }
    }
}
