using QuillMoor.Client.Asset;
using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Lua;

/// <summary>
/// Fetches the three enciphered script bundles, deciphers them with the script key and serves script
/// source and data files out of them by module name. Editor runs read plain files instead (see
/// <see cref="LuaSvrManager"/>), so there this completes at once.
/// </summary>
/// <remarks>
/// A bundle that does not open after deciphering (a wrong script key, a damaged or truncated file) stops
/// the start-up through <see cref="Failed"/> with a message that names the bundle, instead of leaving
/// the loading page waiting for a completion that can never come. A bundle whose download fails all
/// its tries is reported by the loader manager and never completes.
/// </remarks>
public sealed class LuaAssetLoader : ILuaScriptSource
{
    public const string CODE_BUNDLE = "textures$business.folder";
    public const string CORE_BUNDLE = "textures$business_core.folder";
    public const string DATA_BUNDLE = "textures$business_data.folder";
    public const string DATA_PROTOCOL = "data_protocol";

    readonly ILuaAssetLoaderHost ctx;
    readonly Action completedEvent;
    AssetBundle? mAssetBundle;
    AssetBundle? mAssetBundleCore;
    AssetBundle? mAssetBundleData;
    byte[]? protocal;
    int count;
    bool failed;

    public LuaAssetLoader(GameContext context, Action completedEvent) : this(new GameContextScriptHost(context), completedEvent)
    {
    }

    public LuaAssetLoader(ILuaAssetLoaderHost host, Action completedEvent)
    {
        ctx = host ?? throw new ArgumentNullException(nameof(host));
        this.completedEvent = completedEvent ?? throw new ArgumentNullException(nameof(completedEvent));
    }

    /// <summary>Called once, with a message naming the bundle, when a bundle cannot be opened after deciphering.</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>Bundles loaded so far.</summary>
    public int Count => count;

    public void Load()
    {
        if (ctx.Editor)
        {
            completedEvent();
            return;
        }
        count = 0;
        Start(CORE_BUNDLE, b => mAssetBundleCore = b);
        Start(CODE_BUNDLE, b => mAssetBundle = b);
        Start(DATA_BUNDLE, b => mAssetBundleData = b);
    }

    void Start(string file, Action<AssetBundle> keep)
    {
        var task = new LoadTask
        {
            timeout = 8,
            tryCount = 3,
            type = LoadTask.TYPE_BYTES,
            root = GetRoot(file),
            path = file,
        };
        task.CompletedCallback = t => OnLoaded(file, t.Bytes, keep);
        ctx.LoadFile(task);
    }

    void OnLoaded(string file, byte[] received, Action<AssetBundle> keep)
    {
        if (failed)
        {
            return;
        }
        AssetBundle bundle;
        try
        {
            ArraySegment<byte> plain = XXTea.DecryptInPlace(received, ctx.XXKey);
            bundle = AssetBundle.LoadFromMemory(plain.AsMemory(), file);
        }
        catch (Exception e)
        {
            failed = true;
            string message = $"脚本包 {file} 无法读取: 脚本密钥或文件有误 (script bundle \"{file}\" does not open after deciphering: the script key or the file is wrong; {e.Message})";
            Log.Error(message);
            Failed?.Invoke(message);
            return;
        }
        keep(bundle);
        if (count == 2)
        {
            count++;
            completedEvent();
        }
        else
        {
            count++;
        }
    }

    /// <summary>Where a script bundle is read from: the local cache when it holds a copy, else the packaged content.</summary>
    public string GetRoot(string file)
    {
        if (File.Exists(ctx.LocalResPath + "/" + file))
        {
            return LoaderManager.FileUrl(ctx.LocalResPath);
        }
        if (ctx.Platform == "ios")
        {
            return LoaderManager.FileUrl(ctx.StreamingAssetsPath);
        }
        if (ctx.Platform == "android" || !ctx.Editor)
        {
            return ctx.StreamingAssetsPath;
        }
        return LoaderManager.FileUrl(ctx.EditorResPath + "/" + AssetRecord.GetAssetRealPathRoot(file));
    }

    /// <summary>Modules beginning with "data" come from the data bundle, "core/" from the core bundle, the rest from the code bundle.</summary>
    public byte[]? GetAsset(string moduleName, string fileName)
    {
        if (moduleName.StartsWith("data", StringComparison.Ordinal))
        {
            return GetAssetData(fileName);
        }
        if (moduleName.StartsWith("core/", StringComparison.Ordinal))
        {
            return GetAssetCodeCore(fileName);
        }
        return GetAssetCode(fileName);
    }

    public byte[]? GetAssetCode(string name) => Text(mAssetBundle, name);

    public byte[]? GetAssetCodeCore(string name) => Text(mAssetBundleCore, name);

    /// <summary>A data file; "data_protocol" is also kept, so that it is still served once the data bundle is gone.</summary>
    public byte[]? GetAssetData(string name)
    {
        if (mAssetBundleData == null)
        {
            return name == DATA_PROTOCOL && protocal != null ? (byte[])protocal.Clone() : null;
        }
        byte[]? bytes = Text(mAssetBundleData, name);
        if (name == DATA_PROTOCOL && bytes != null)
        {
            protocal = (byte[])bytes.Clone();
        }
        return bytes;
    }

    static byte[]? Text(AssetBundle? bundle, string name)
    {
        if (bundle == null || bundle.IsUnloaded)
        {
            return null;
        }
        return bundle.LoadAsset<TextAsset>(name)?.Bytes;
    }
}

/// <summary>What <see cref="LuaAssetLoader"/> needs of the game context.</summary>
public interface ILuaAssetLoaderHost
{
    string XXKey { get; }

    string LocalResPath { get; }

    string StreamingAssetsPath { get; }

    string EditorResPath { get; }

    bool Editor { get; }

    /// <summary>"android", "ios", "mac" or "pc".</summary>
    string Platform { get; }

    /// <summary>Starts a file load through the loader manager.</summary>
    void LoadFile(LoadTask task);
}

/// <summary>The game context as the script loader's host.</summary>
internal sealed class GameContextScriptHost : ILuaAssetLoaderHost
{
    readonly GameContext context;

    public GameContextScriptHost(GameContext context) => this.context = context ?? throw new ArgumentNullException(nameof(context));

    public string XXKey => context.xxKey;

    public string LocalResPath => context.localResPath;

    public string StreamingAssetsPath => context.World.Paths.StreamingAssetsPath;

    public string EditorResPath => context.editorResPath;

    public bool Editor => context.editor;

    public string Platform => context.Platform;

    public void LoadFile(LoadTask task) =>
        (context.loaderManager ?? throw new InvalidOperationException("the loader manager is not initialised")).LoadFile(task);
}
