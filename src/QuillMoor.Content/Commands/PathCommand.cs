/*
 * Answers which bundles a logic path resolves to and where each is stored. Load supplies the
 * rules, either an empty AssetRecord or one read from a built bundle, and the action asks them for
 * the physical paths, then prints each with its real path and bucket. The exit code tells a script
 * whether a given record could resolve the path.
 */
using System.CommandLine;
using QuillMoor.Client.Asset;
using QuillMoor.Content.Build;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Content.Commands;

/// <summary>
/// "path LOGIC [--record FILE]": the bundles a logic path needs and where each lies under a resource
/// root, by the client's own rules: from a built resources record when one is given (the file
/// "_resources.asset", or a build folder holding one), else by the default rule.
/// </summary>
public static class PathCommand
{
    public static Command Create()
    {
        var logic = new Argument<string>("logic-path") { Description = "A logic path as the scripts pass it, e.g. Prefabs/LoadingPage/LoadingPage.prefab." };
        var record = new Option<string>("--record") { Description = "A resources record (_resources.asset) or a build folder; without it the default rule is used." };
        var path = new Command("path", "Show the physical paths of a logic path and the real path (bucket folder) of each.") { logic, record };
        path.SetAction(result =>
        {
            string logicPath = result.GetValue(logic)!;
            string? recordPath = result.GetValue(record);
            AssetRecord rules = Load(recordPath);
            string[] physical = rules.GetDependentPhysicalPaths(logicPath);
            TextWriter o = result.InvocationConfiguration.Output;
            // A record also answers for paths it does not list, by falling back to the default
            // rule, so the label must look in the dictionary to tell the two apart.
            string source = recordPath == null ? "default rule" : rules.dependentPhysicalPathsDict.ContainsKey(logicPath) ? "resources record" : "default rule, not in the record";
            o.WriteLine($"{logicPath} ({source})");
            if (physical.Length == 0)
            {
                o.WriteLine("  no bundles: user-interface paths (containing \"prefabs/ui\") must be listed in the resources record");
                // Without a record an empty answer is simply what the default rule says, so it
                // counts as success; with one, the path is missing from the game's content and the
                // exit code reports an input error.
                return recordPath == null ? ContentTool.EXIT_OK : ContentTool.EXIT_INPUT;
            }
            foreach (string p in physical)
            {
                string bucket = AssetRecord.GetAssetRealPathRoot(p);
                o.WriteLine($"  physical: {p}");
                o.WriteLine($"  real:     {AssetRecord.GetAssetRealPath(p)} ({(bucket.Length == 0 ? "at the root" : "bucket " + bucket)})");
            }
            return ContentTool.EXIT_OK;
        });
        return path;
    }

    /// <summary>
    /// Gives the rules to resolve with. With no path, a new empty record applies the default rule
    /// to every logic path.
    /// </summary>
    static AssetRecord Load(string? recordPath)
    {
        if (recordPath == null)
        {
            return new AssetRecord();
        }
        // A folder may hold the record directly or in its package subfolder, tried in that order.
        // If neither exists, the direct path is used anyway, so the load fails with an error that
        // names a concrete file.
        string file = Directory.Exists(recordPath)
            ? new[] { Path.Combine(recordPath, AssetManager.ASSET_RECORD_NAME), Path.Combine(recordPath, ServerTree.PACKAGE_FOLDER, AssetManager.ASSET_RECORD_NAME) }
                .FirstOrDefault(File.Exists) ?? Path.Combine(recordPath, AssetManager.ASSET_RECORD_NAME)
            : recordPath;
        try
        {
            AssetBundle bundle = AssetBundle.LoadFromFile(file, AssetManager.ASSET_RECORD_NAME, new AssetBundleLoadOptions { Types = ContentBuild.Registry() });
            try
            {
                if (AssetPool.GetMainObject(bundle) is not AssetRecordScriptableObject record)
                {
                    throw new ContentError(file, null, "holds no resources record");
                }
                // Initialize sets the process-wide Instance, which is what gets returned, so
                // loading a second record in the same process would affect users of the first.
                AssetRecord.Initialize(record);
                return AssetRecord.Instance!;
            }
            finally
            {
                // Runs on success and on the "holds no resources record" error alike, so the
                // bundle does not stay loaded.
                bundle.Unload(true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ContentError(file, null, "cannot be read as a resources record: " + e.Message, e);
        }
    }
}
