using QuillMoor.Client.Asset;
using QuillMoor.Client.Lua;
using QuillMoor.Content.Sources;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Content.Build;

/// <summary>
/// Builds all files of one resource version from a source tree: plans which bundle each asset goes to,
/// writes the bundles in dependency order, the resources record, the three script bundles enciphered
/// whole, and the map files. Everything is visited in ordinal order, so the same sources give the same
/// bytes.
/// </summary>
public sealed class VersionBuilder
{
    public const string RECORD_OBJECT_NAME = "_resources";

    readonly SourceTree tree;
    readonly ContentConfig config;
    readonly string scriptKey;
    readonly AssetTypeRegistry types;
    readonly AssetCollector collected;
    readonly SortedDictionary<string, List<AssetItem>> bundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> dependencies = new(StringComparer.Ordinal);
    readonly HashSet<string> building = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, byte[]> written = new(StringComparer.Ordinal);
    readonly AssetRecord defaultRule;

    VersionBuilder(SourceTree tree, ContentConfig config, string scriptKey, AssetTypeRegistry types)
    {
        this.tree = tree;
        this.config = config;
        this.scriptKey = scriptKey;
        this.types = types;
        collected = AssetCollector.Collect(tree);
        // An empty record answers the client's default rule for every logic path. It is a record of its
        // own: the process-wide one is left alone.
        defaultRule = new AssetRecord();
    }

    public static BuiltVersion Build(SourceTree tree, ContentConfig config, string resVersion, string scriptKey, AssetTypeRegistry types)
    {
        var b = new VersionBuilder(tree, config, scriptKey, types);
        var result = new BuiltVersion
        {
            resVersion = resVersion,
            baseSetting = config.BaseSettingFor(resVersion),
            subpackageVersion = config.subpackageVersion ?? resVersion,
        };
        b.Plan();
        foreach (string bundle in b.bundles.Keys)
        {
            b.Write(bundle);
        }
        foreach (KeyValuePair<string, byte[]> f in b.written)
        {
            result.files.Add(f.Key, f.Value);
        }

        var entries = new List<AssetDependencyEntry>();
        foreach (AssetItem item in b.collected.assets.Values)
        {
            string[] paths = [.. b.dependencies[item.physicalPath], item.physicalPath];
            entries.Add(new AssetDependencyEntry { path = item.logicPath, physicalPaths = paths });
            result.record.Add(item.logicPath, paths);
        }
        var recordWriter = new AssetBundleWriter(types);
        recordWriter.Add(RECORD_OBJECT_NAME, new AssetRecordScriptableObject { dependencyEntries = entries.ToArray() });
        result.files.Add(AssetManager.ASSET_RECORD_NAME, recordWriter.ToArray());

        ScriptSet scripts = ScriptSet.Collect(tree);
        foreach (string bundle in ScriptSet.Bundles)
        {
            result.files.Add(bundle, b.ScriptBundle(bundle, scripts));
        }

        if (ScriptSet.Hotswap(tree) is byte[] hotswap)
        {
            result.files.Add(QuillMoor.Client.Update.HotswapStep.DEFAULT_FILE, hotswap);
        }

        foreach (MapFile map in b.collected.maps.Values)
        {
            if (result.files.ContainsKey(map.fileName))
            {
                throw new ContentError(map.sourceFile, null, $"\"{map.fileName}\" is also the name of a bundle");
            }
            result.files.Add(map.fileName, map.bytes);
        }

        b.PlanSubpackage(result);
        return result;
    }

    /// <summary>Puts every asset into its bundle: a configured folder bundle, or a bundle of its own.</summary>
    void Plan()
    {
        var byPhysical = new Dictionary<string, AssetItem>(StringComparer.Ordinal);
        foreach (AssetItem item in collected.assets.Values)
        {
            ContentConfig.FolderBundle? folder = config.bundles
                .Where(f => item.logicPath.StartsWith(f.folder + "/", StringComparison.Ordinal))
                .OrderByDescending(f => f.folder.Length)
                .FirstOrDefault();
            if (folder != null)
            {
                item.physicalPath = folder.folder.ToLowerInvariant().Replace('/', '$') + AssetLoader.POSTFIX_FOLDER;
            }
            else
            {
                item.physicalPath = SinglePath(item.logicPath);
                if (byPhysical.TryGetValue(item.physicalPath, out AssetItem? other))
                {
                    throw new ContentError(item.sourceFile, null,
                        $"\"{item.logicPath}\" and \"{other.logicPath}\" ({other.sourceFile}) both become bundle \"{item.physicalPath}\"; logic paths that differ only in letter case cannot both be shipped");
                }
                byPhysical.Add(item.physicalPath, item);
            }
            if (!bundles.TryGetValue(item.physicalPath, out List<AssetItem>? members))
            {
                bundles[item.physicalPath] = members = new List<AssetItem>();
            }
            members.Add(item);
        }
        foreach ((string bundle, List<AssetItem> members) in bundles)
        {
            if (ScriptSet.Bundles.Contains(bundle) || bundle == AssetManager.ASSET_RECORD_NAME)
            {
                throw new ContentError(members[0].sourceFile, null, $"bundle \"{bundle}\" is reserved for the client's scripts or record");
            }
            var names = new Dictionary<(AssetItemKind, string), AssetItem>();
            foreach (AssetItem m in members)
            {
                AssetItemKind k = m.kind == AssetItemKind.Picture ? AssetItemKind.Picture : m.kind;
                if (!names.TryAdd((k, m.ObjectName), m))
                {
                    throw new ContentError(m.sourceFile, null,
                        $"\"{m.logicPath}\" and \"{names[(k, m.ObjectName)].logicPath}\" would both be named \"{m.ObjectName}\" in bundle \"{bundle}\"");
                }
            }
        }
    }

    /// <summary>The default physical path of a logic path; user-interface paths follow the same naming, and the record lists them.</summary>
    string SinglePath(string logicPath)
    {
        string[] paths = defaultRule.GetDependentPhysicalPaths(logicPath);
        return paths.Length == 1 ? paths[0] : logicPath.ToLowerInvariant().Replace('/', '$') + AssetLoader.POSTFIX_SINGLE;
    }

    /// <summary>Writes a bundle once, after the bundles it refers to; answers its dependency list.</summary>
    IReadOnlyList<string> Write(string bundle)
    {
        if (dependencies.TryGetValue(bundle, out List<string>? known))
        {
            return known;
        }
        List<AssetItem> members = bundles[bundle];
        if (!building.Add(bundle))
        {
            throw new ContentError(members[0].sourceFile, null, $"bundle \"{bundle}\" refers to itself through the templates it holds");
        }
        var writer = new AssetBundleWriter(types);
        bool embed = members.Any(m => m.template?.embed == true);
        var objects = new BundleObjects(writer, bundle, embed, collected.assets, other =>
            bundles.ContainsKey(other) ? Write(other) : throw new InvalidOperationException("unknown bundle " + other));
        // Data first, templates last: a bundle's main object is its last, and a template bundle's is the template.
        foreach (AssetItem item in members.Where(m => m.kind != AssetItemKind.Template))
        {
            Guard(item, () => objects.AddOwn(item));
        }
        foreach (AssetItem item in members.Where(m => m.kind == AssetItemKind.Template))
        {
            Guard(item, () => writer.Add(item.ObjectName, TemplateCompiler.Compile(item.template!, types, objects)));
        }
        byte[] bytes = null!;
        Guard(members[^1], () => bytes = writer.ToArray());
        building.Remove(bundle);
        dependencies[bundle] = objects.Dependencies.ToList();
        written[bundle] = bytes;
        return dependencies[bundle];
    }

    static void Guard(AssetItem item, Action action)
    {
        try
        {
            action();
        }
        catch (ArgumentException e)
        {
            throw new ContentError(item.sourceFile, null, e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentError(item.sourceFile, null, e.Message, e);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
        {
            throw new ContentError(item.sourceFile, null, e.InnerException.Message, e);
        }
    }

    byte[] ScriptBundle(string bundle, ScriptSet scripts)
    {
        var writer = new AssetBundleWriter(types);
        foreach (ScriptModule m in scripts.modules.Where(m => m.bundle == bundle).OrderBy(m => m.moduleName, StringComparer.Ordinal))
        {
            writer.AddText(m.objectName, m.bytes);
        }
        byte[] plain = writer.ToArray();
        byte[] sealedBytes = XXTea.Encrypt(plain, scriptKey);
        // The cipher stores no length and drops trailing zero bytes, so make sure the client gets back
        // exactly this bundle before shipping it.
        if (!XXTea.Decrypt(sealedBytes, scriptKey).AsSpan().SequenceEqual(plain))
        {
            throw new ContentError(bundle, null, "the enciphered script bundle does not decipher to itself (it ends in zero bytes); end the last module with a line break");
        }
        return sealedBytes;
    }

    void PlanSubpackage(BuiltVersion result)
    {
        foreach (AssetItem item in collected.assets.Values)
        {
            ContentConfig.SubpackageRule? rule = config.subpackageFiles.FirstOrDefault(r => r.match.IsMatch(item.logicPath));
            if (rule != null)
            {
                // A bundle shared by several assets leaves the package when any of them asks for it; the
                // highest sort key among them wins (keys are compared as text, as the downloader does).
                if (!result.subpackage.TryGetValue(item.physicalPath, out string? sort) || string.CompareOrdinal(rule.sort, sort) > 0)
                {
                    result.subpackage[item.physicalPath] = rule.sort;
                }
            }
            if (config.mustNeed.Any(g => g.IsMatch(item.logicPath)))
            {
                result.mustNeed.Add(item.physicalPath);
            }
        }
    }
}
