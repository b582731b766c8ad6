using QuillMoor.Client.Asset;
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.Content.Packing;

namespace QuillMoor.Client.Tests.Update;

/// <summary>
/// A subpackage of small files served by the real dev server: "subpackage.json" in the streamed assets,
/// each file under "pc_patch/0/{md5}" as the content tool lays them out, and the installed version list
/// naming them. <see cref="Start"/> makes the manager and runs its start-up steps.
/// </summary>
public sealed class SubpackageFixture : IAsyncDisposable
{
    public const string PATCH_FOLDER = "/pc_patch/0/";

    SubpackageFixture(ContextFixture f) => F = f;

    public ContextFixture F { get; }

    public GameContext Ctx => F.Ctx;

    public readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    readonly List<SubpackageEntry> list = new();

    public readonly VersionList versions = new();

    public CSSubpackageManager Manager { get; private set; } = null!;

    public static async Task<SubpackageFixture> CreateAsync(Func<string, int?>? filter = null)
    {
        ContextFixture f = await ContextFixture.CreateAsync(filter: filter);
        var s = new SubpackageFixture(f);
        f.Ctx.patchPath = f.Server.Url + "/pc_patch";
        f.Ctx.newestAssetVersionReader = s.versions;
        AssetManager.UseFolders(f.Ctx.localResPath, f.Ctx.localResPath);
        AssetRecord.Initialize(new AssetRecordScriptableObject());
        return s;
    }

    /// <summary>Physical path of a logic path that the empty resources record maps to one bundle.</summary>
    public static string Physical(string logicPath) => logicPath.ToLowerInvariant().Replace('/', '$') + AssetLoader.POSTFIX_SINGLE;

    /// <summary>Adds a file to the list, the server and the version list (unless <paramref name="versioned"/> is false).</summary>
    public string AddFile(string logicPath, string sort, int length = 64, bool versioned = true, string? listedSize = null) =>
        AddPhysical(Physical(logicPath), sort, length, versioned, listedSize);

    public string AddPhysical(string physical, string sort, int length = 64, bool versioned = true, string? listedSize = null)
    {
        byte[] bytes = new byte[length];
        new Random(physical.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        string md5 = VersionList.Md5Of(bytes);
        files[physical] = bytes;
        list.Add(new SubpackageEntry(physical, listedSize ?? length.ToString(System.Globalization.CultureInfo.InvariantCulture), md5, sort));
        if (versioned)
        {
            versions.Add(new VersionEntry(physical, VersionEntry.PACKAGED_VERSION, length, md5));
        }
        ServeBytes(physical, bytes);
        return physical;
    }

    /// <summary>Adds a list entry the server and the version list do not know.</summary>
    public void AddListEntry(string physical, string sort) => list.Add(new SubpackageEntry(physical, "1", new string('0', 32), sort));

    /// <summary>Serves <paramref name="bytes"/> where the file of <paramref name="physical"/> is fetched.</summary>
    public void ServeBytes(string physical, byte[] bytes)
    {
        string file = Path.Combine(F.Tree, "pc_patch", "0", VersionList.Md5Of(files[physical]));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>The request path of a file's download.</summary>
    public string RequestOf(string physical) => PATCH_FOLDER + VersionList.Md5Of(files[physical]) + "?version=0";

    /// <summary>The file downloads the server has seen, by physical path, in order.</summary>
    public List<string> Downloads()
    {
        var byRequest = files.Keys.ToDictionary(RequestOf, p => p);
        return F.Server.Requests.Where(byRequest.ContainsKey).Select(r => byRequest[r]).ToList();
    }

    public string CacheFile(string physical) => Path.Combine(Ctx.localResPath, AssetRecord.GetAssetRealPath(physical));

    /// <summary>Targets of the must-need list.</summary>
    public readonly List<string> mustNeed = new();

    /// <summary>Writes the list into the streamed assets (unless <paramref name="listBytes"/> stands in for it) and runs the manager's two start-up steps.</summary>
    public CSSubpackageManager Start(byte[]? listBytes = null)
    {
        string listFile = Path.Combine(F.Streaming, SubpackageList.FILE_NAME);
        File.WriteAllBytes(listFile, listBytes ?? SubpackageWriter.Write("7", list, mustNeed));
        if (listBytes?.Length == 0)
        {
            File.Delete(listFile);
        }
        CSSubpackageManager.ResetInstance();
        Manager = CSSubpackageManager.GetInstance();
        bool ready = false;
        Manager.Init(() => ready = true);
        F.RunUntil(() => ready, "subpackage.json read");
        Manager.SetLocalDict();
        return Manager;
    }

    /// <summary>Runs until the writer has written everything and made the flag file.</summary>
    public void RunUntilComplete(double seconds = 30) =>
        F.RunUntil(() => !Manager.NeedDownload && File.Exists(Manager.FlagFile), "every subpackage file written", seconds);

    public void AssertCached(string physical) =>
        Assert.Equal(VersionList.Md5Of(files[physical]), VersionList.Md5OfFile(CacheFile(physical)));

    public async ValueTask DisposeAsync()
    {
        CSSubpackageManager.ResetInstance();
        await F.DisposeAsync();
    }
}
