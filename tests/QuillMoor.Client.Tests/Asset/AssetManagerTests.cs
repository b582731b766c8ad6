/*
 * Checks the asset manager from C#: loading and cloning, reference counting and timed release,
 * lookup of sub-objects, materials built from records, and bridge components. Most tests make a
 * fixture, put bundles in its local folder, ask by logic path and step frames until the callback
 * answers. Requests name logic paths, while the pool and the counts are keyed by physical path,
 * with the record mapping one to the other. A scene object clone carries a releaser that holds its
 * references, and a bundle without references stays pooled until its hold time is over and a
 * delete pass comes by.
 */
using System.Numerics;
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Tests.Asset;

/// <summary>
/// xUnit does not run the tests of one collection side by side, which these need because the
/// manager, the pool and the record are reached through static members.
/// </summary>
[Collection(AssetCollection.NAME)]
public sealed class AssetManagerTests
{
    /// <summary>
    /// The record's default mapping turns the first name into the second, so tests using this pair
    /// need no record entry of their own.
    /// </summary>
    const string PATH = "Unit/Npc/Prefab/71006.prefab";
    const string PHYSICAL = "unit$npc$prefab$71006.prefab.single";

    /// <summary>
    /// Hold time for loads whose release is not what a test looks at. With no hold, the delete pass (every
    /// tenth frame) could drop the bundle in the very frame its background load answered, before the test
    /// took its reference, so the test failed whenever the load happened to end on such a frame.
    /// </summary>
    const int KEEP = 3600;

    /// <summary>
    /// Waits on a flag of its own, because null is also a valid answer: a failed load, or a main
    /// object that is not a scene object, would otherwise keep the loop waiting.
    /// </summary>
    static SceneObject? Clone(AssetFixture f, string logicPath = PATH, int holdTime = 30)
    {
        bool answered = false;
        SceneObject? clone = null;
        AssetManager.GetGameObject(logicPath, holdTime, o => (answered, clone) = (true, o as SceneObject));
        f.RunUntil(() => answered, "clone of " + logicPath);
        return clone;
    }

    /// <summary>
    /// Gives -1 for a bundle that has no count at all, which keeps it apart from one that is known
    /// and has dropped to 0.
    /// </summary>
    static int Count(string physicalPath) => AssetManager.GetAssetReferenceCountDict().GetValueOrDefault(physicalPath, -1);

    [Fact]
    public void Two_clones_share_one_load_and_hold_one_reference_each_until_destroyed()
    {
        using var f = new AssetFixture();
        f.PutLocal(PHYSICAL, Bundles.Template("Npc"));
        SceneObject first = Clone(f)!;
        SceneObject second = Clone(f)!;
        Assert.NotSame(first, second);
        Assert.False(first.IsTemplate);
        Assert.Equal("Npc", first.Name);
        Assert.Equal(2, Count(PHYSICAL));
        Assert.Empty(AssetManager.GetZeroReferenceAssetSet());

        // Destroying takes effect for the count once a frame has been stepped, hence the Step
        // before each check.
        f.World.Destroy(first);
        f.Host.Step();
        Assert.Equal(1, Count(PHYSICAL));
        f.World.Destroy(second);
        f.Host.Step();
        Assert.Equal(0, Count(PHYSICAL));
        Assert.Contains(PHYSICAL, AssetManager.GetZeroReferenceAssetSet());
        // The hold time starts when the last reference goes, not at the load: the release time is
        // the current frame time plus the 30 passed to Clone.
        Assert.Equal(AssetLoader.curFrameTime + 30, AssetPool.GetAsset(PHYSICAL).releaseTime, 3);

        // The delete pass (every ten frames) waits for the hold time of thirty seconds.
        f.Host.RunFrames(30);
        // Thirty frames cover several delete passes but, at the fixture's frame length, not thirty
        // seconds, so the bundle is still there. At one second a frame, 40 frames pass the 30
        // second mark and leave up to ten frames for the next pass to come round.
        Assert.True(AssetManager.PoolHasAssetByLogicPath(PATH));
        f.Host.FrameSeconds = 1;
        f.Host.RunFrames(40);
        Assert.False(AssetManager.PoolHasAssetByLogicPath(PATH));
    }

    [Fact]
    public void A_clone_destroyed_before_it_woke_is_released_by_the_watch()
    {
        using var f = new AssetFixture();
        // An inactive template gives a clone whose releaser has not woken, so the release is left
        // to AutoReleaseManager, which watches such releasers in allSet.
        f.PutLocal(PHYSICAL, Bundles.Template("Sleeper", active: false));
        SceneObject clone = Clone(f)!;
        var releaser = clone.GetComponent<AssetAutoReleaser>()!;
        Assert.False(releaser.awaked);
        Assert.Equal(1, Count(PHYSICAL));

        f.World.Destroy(clone);
        f.Host.Step();
        // IsDestroyed is the engine's state and is set after one step; isDestroy is the releaser's
        // own mark, checked once the watch has had its frames to release the reference and drop
        // the entry.
        Assert.True(releaser.IsDestroyed);
        f.Host.RunFrames(3);
        Assert.Equal(0, Count(PHYSICAL));
        Assert.True(releaser.isDestroy);
        Assert.Empty(AutoReleaseManager.GetInstance().allSet);
    }

    [Fact]
    public void A_woken_releaser_leaves_the_watch_and_its_destruction_releases_once()
    {
        using var f = new AssetFixture();
        f.PutLocal(PHYSICAL, Bundles.Template("Awake"));
        SceneObject clone = Clone(f)!;
        var releaser = clone.GetComponent<AssetAutoReleaser>()!;
        Assert.True(releaser.awaked);
        f.Host.Step();
        Assert.Empty(AutoReleaseManager.GetInstance().allSet);

        // The releaser is ended twice, by hand and then with its object. The first call takes the
        // count from 1 to 0, and the second must find the work done and leave it there.
        releaser.OnDestroy();
        f.World.Destroy(clone);
        f.Host.RunFrames(2);
        Assert.Equal(0, Count(PHYSICAL));
    }

    [Fact]
    public void A_releaser_refused_by_a_destroyed_object_takes_no_reference()
    {
        using var f = new AssetFixture();
        f.PutLocal(PHYSICAL, Bundles.Template("Npc"));
        SceneObject clone = Clone(f)!;
        f.World.Destroy(clone);
        f.Host.Step();
        Assert.Equal(0, Count(PHYSICAL));

        // A script holding on to the destroyed clone: the call fails, and no reference is left without an owner.
        Assert.Throws<InvalidOperationException>(() => AssetManager.AddAssetAutoReleaser(clone, PATH));
        // The count was 0 before the refused call and must still be 0, so a reference may only be
        // taken once the object has accepted the releaser.
        Assert.Equal(0, Count(PHYSICAL));
    }

    [Fact]
    public void Cloning_a_released_clone_takes_its_references_again()
    {
        using var f = new AssetFixture();
        f.PutLocal(PHYSICAL, Bundles.Template("Npc"));
        SceneObject clone = Clone(f)!;
        var releaser = clone.GetComponent<AssetAutoReleaser>()!;
        // Releases by hand while the clone itself stays alive, so the source of the next copy is a
        // releaser already marked as destroyed.
        releaser.OnDestroy();
        Assert.Equal(0, Count(PHYSICAL));

        SceneObject copy = f.World.Instantiate(clone);
        var copied = copy.GetComponent<AssetAutoReleaser>()!;
        // The copy must not inherit the released state: it clears isDestroy, takes a reference for
        // each path and gets its own list, so that editing one list does not change the other.
        Assert.Equal(1, Count(PHYSICAL));
        Assert.False(copied.isDestroy);
        Assert.NotSame(releaser.pathList, copied.pathList);
        Assert.Equal([PATH], copied.pathList);

        // RemovePath takes the path out of the releaser without giving the reference back. The
        // second call finds nothing and returns false, and destroying the copy then has no path to
        // release, so the count stays at 1 for whoever took it over.
        Assert.True(copied.RemovePath(PATH));
        Assert.False(copied.RemovePath(PATH));
        f.World.Destroy(copy);
        f.Host.RunFrames(2);
        Assert.Equal(1, Count(PHYSICAL));
    }

    [Fact]
    public void An_icon_releaser_releases_its_one_path_and_nothing_without_one()
    {
        using var f = new AssetFixture();
        f.PutLocal(PHYSICAL, Bundles.Text());
        bool done = false;
        AssetManager.GetAsset(PATH, KEEP, _ => done = true);
        f.RunUntil(() => done, "the asset of " + PATH);
        // Loading took no reference, so one is taken by hand here; it is the one the icon releaser
        // will give back, since setting its path does not raise the count.
        AssetManager.IncreaseReferenceCount(PATH);

        SceneObject empty = f.World.CreateObject("EmptyIcon");
        var none = empty.AddComponent<IconAutoReleaser>();
        none.path = null;
        SceneObject icon = f.World.CreateObject("Icon");
        var releaser = icon.AddComponent<IconAutoReleaser>();
        releaser.path = PATH;
        Assert.Contains(releaser, AutoReleaseManager.GetInstance().allSet);
        Assert.Equal(1, Count(PHYSICAL));

        f.World.Destroy(empty);
        f.Host.Step();
        Assert.Equal(1, Count(PHYSICAL));
        // The count runs 1, still 1 after the releaser without a path is destroyed, 2 when the
        // copy takes its own reference, and 0 once both icons are gone.
        SceneObject copy = f.World.Instantiate(icon);
        Assert.Equal(2, Count(PHYSICAL));
        f.World.Destroy(icon);
        f.World.Destroy(copy);
        f.Host.Step();
        Assert.Equal(0, Count(PHYSICAL));
        // Only the matching path is removed, and a match clears the field to null.
        Assert.False(releaser.RemovePath("Other.png"));
        Assert.True(releaser.RemovePath(PATH));
        Assert.Null(releaser.path);
    }

    [Fact]
    public void The_empty_logic_path_is_an_ordinary_default_path_for_the_root_bundle_named_single()
    {
        using var f = new AssetFixture();
        AssetRecord record = AssetRecord.Instance!;
        Assert.Equal([AssetLoader.POSTFIX_SINGLE], record.GetDependentPhysicalPaths(""));
        Assert.True(record.HasAsset(""));
        Assert.Equal(".single", AssetRecord.GetAssetRealPath(".single"));

        f.PutLocal(".single", Bundles.Text("nameless"));
        object? answer = null;
        bool done = false;
        AssetManager.GetObject("", KEEP, o => (done, answer) = (true, o));
        f.RunUntil(() => done, "the asset of the empty path");
        Assert.Equal("nameless", Assert.IsType<TextAsset>(answer).Text);

        // Counting goes through the same mapping as loading, so the reference shows up under the
        // physical name.
        AssetManager.IncreaseReferenceCount("");
        Assert.Equal(1, Count(".single"));
        AssetManager.DecreaseReferenceCount("");
        Assert.Equal(0, Count(".single"));
    }

    [Fact]
    public void Unloading_unused_assets_right_after_releasing_everything_deletes_them_at_once()
    {
        using var f = new AssetFixture();
        f.PutLocal(PHYSICAL, Bundles.Template("Npc"));
        f.PutLocal("other.single", Bundles.Text());
        AssetFixture.Record(("Other", ["other.single"]));
        // Both bundles are held for 1000 seconds, so the timed delete pass cannot be what empties
        // the pool below.
        SceneObject clone = Clone(f, PATH, holdTime: 1000)!;
        Assert.Equal("hello", ((TextAsset)LoadOther(f)!).Text);
        f.World.Destroy(clone);
        f.Host.Step();

        // The Step before this is needed: the releaser must have given its reference back, or the
        // bundle would still be in use. With true, the call drops unreferenced bundles without
        // waiting for their hold time, and their objects go with them.
        AssetManager.UnloadUnusedAssets(true);
        Assert.Equal(0, AssetPool.AssetCount);
        Assert.Equal(0, AssetPool.ObjectCount);
    }

    /// <summary>
    /// Needs the caller to have recorded "Other" and put its bundle in place. The long hold keeps
    /// the bundle pooled although nobody takes a reference.
    /// </summary>
    static object? LoadOther(AssetFixture f)
    {
        object? result = null;
        bool done = false;
        AssetManager.GetObject("Other", 1000, o => (done, result) = (true, o));
        f.RunUntil(() => done, "the object of Other");
        return result;
    }

    /// <summary>
    /// Any main object is cloned, not only a template: the caller gets a copy of its own to change, and no
    /// reference is taken (only a scene object carries a releaser). What has nothing to copy is answered nil.
    /// </summary>
    [Theory]
    [InlineData("text", "TextAsset hello")]
    [InlineData("atlas", "Sprite 2")]
    [InlineData("shaders", "nil")]
    public void A_main_object_that_is_not_a_template_is_answered_as_a_copy_that_holds_no_reference(string bundle, string expected)
    {
        using var f = new AssetFixture();
        const string logic = "Data/Thing.bytes", physical = "data$thing.bytes.single";
        f.PutLocal(physical, bundle switch { "text" => Bundles.Text(), "atlas" => Bundles.Atlas(), _ => Bundles.Shaders("S") });
        bool answered = false;
        object? clone = null, shared = null;
        // GetObject answers with the pooled object itself and serves as the yardstick for the
        // clone. The wait uses the flag for the clone, which may be null, and a null check for the
        // shared object, which may not.
        AssetManager.GetObject(logic, KEEP, o => shared = o);
        AssetManager.GetGameObject(logic, KEEP, o => (answered, clone) = (true, o));
        f.RunUntil(() => answered && shared != null, "the clone and the shared object");

        // The atlas bundle lists atlas, 1 and 2, and the main object is the last of them, which
        // gives "Sprite 2".
        string got = clone switch
        {
            TextAsset t => "TextAsset " + t.Text,
            Sprite sp => "Sprite " + sp.Name,
            null => "nil",
            _ => clone.GetType().Name,
        };
        Assert.Equal(expected, got);
        Assert.True(clone == null || (clone.GetType() == shared!.GetType() && !ReferenceEquals(clone, shared)));
        // The result is 0 and not -1: the bundle is loaded and counted, but the copy holds
        // nothing.
        Assert.Equal(0, Count(physical));
    }

    [Fact]
    public void Paths_the_record_does_not_allow_and_failed_loads_are_answered_as_the_operation_says()
    {
        using var f = new AssetFixture();
        var answers = new List<string>();
        AssetManager.GetGameObject("Prefabs/UI/Unlisted.prefab", 0, o => answers.Add("clone " + (o == null)));
        AssetManager.GetObject("Prefabs/UI/Unlisted.prefab", 0, o => answers.Add("object " + (o == null)));
        AssetManager.GetAsset("Prefabs/UI/Unlisted.prefab", 0, p => answers.Add("asset " + p));
        // The callbacks ran inside the calls, in call order and with no load queued. GetAsset
        // passes the path back even when refused, so getting a path is no sign of success.
        Assert.Equal(["clone True", "object True", "asset Prefabs/UI/Unlisted.prefab"], answers);
        Assert.Equal(0, LoadingEntryManager.PendingCount);

        answers.Clear();
        // Nothing is recorded for this path either, but the record lets it through, so a load is
        // started and fails on the missing bundle. The answers therefore come in later frames.
        AssetManager.GetGameObject("Unit/Gone.prefab", 0, o => answers.Add("clone " + (o == null)));
        AssetManager.GetObject("Unit/Gone.prefab", 0, o => answers.Add("object " + (o == null)));
        AssetManager.GetAsset("Unit/Gone.prefab", 0, p => answers.Add("asset " + p));
        Assert.Empty(answers);
        f.RunUntil(() => answers.Count == 3, "the three answers for the missing bundle");
        // Sorted, so the check does not depend on the order in which the three requests finish.
        Assert.Equal(["asset Unit/Gone.prefab", "clone True", "object True"], answers.Order());
    }

    [Fact]
    public void Sub_objects_are_found_by_name_and_type_in_the_main_bundle()
    {
        using var f = new AssetFixture();
        // None.png is recorded with an empty bundle list, which is a known path with no main
        // bundle to search.
        AssetFixture.Record(("Icon/Drop.png", ["icon$drop.png.single"]), ("None.png", []));
        f.PutLocal("icon$drop.png.single", Bundles.Atlas());
        bool done = false;
        AssetManager.GetAsset("Icon/Drop.png", KEEP, _ => done = true, AssetPriority.HIGH, AssetLoadMode.BothSync);
        f.RunUntil(() => done, "the atlas Icon/Drop.png");

        Assert.Equal(["atlas", "1", "2"], AssetManager.GetSubObjectNames("Icon/Drop.png"));
        Assert.IsType<Texture2D>(AssetManager.GetSubObject("Icon/Drop.png", "atlas"));
        Assert.Equal("2", ((Sprite)AssetManager.GetSubObject(typeof(Sprite), "Icon/Drop.png", "2")!).Name);
        Assert.Equal("1", ((Sprite)AssetManager.GetSubObject(typeof(Sprite), "Icon/Drop.png", "")!).Name);
        // The object is a Texture2D, and asking for Texture does not find it: callers must name
        // the exact type.
        Assert.Null(AssetManager.GetSubObject(typeof(Texture), "Icon/Drop.png", "atlas"));
        Assert.Null(AssetManager.GetSubObject("Icon/Drop.png", "3"));
        Assert.Same(AssetManager.GetSubObject("Icon/Drop.png", "1"), AssetManager.GetSubObjectByPhysicalPath("icon$drop.png.single", "1"));
        // The key is the physical path, the kind and the object name run together:
        // "icon$drop.png.single" + "sprite" + "1".
        Assert.Same(AssetManager.GetSubObject("Icon/Drop.png", "1"), AssetManager.GetUIAssemblyObject("icon$drop.png.singlesprite1"));
        Assert.Equal(3, AssetManager.GetObjectListByLogicPath("Icon/Drop.png")!.Count);
        // Without a main bundle each lookup has its own empty answer: null for an object, an empty
        // list for the names, null for the object list, and false for the pool check.
        Assert.Null(AssetManager.GetSubObject("None.png", "1"));
        Assert.Empty(AssetManager.GetSubObjectNames("None.png"));
        Assert.Null(AssetManager.GetObjectListByLogicPath("None.png"));
        Assert.False(AssetManager.PoolHasAssetByLogicPath("None.png"));
        Assert.True(AssetManager.PoolHasAssetByPhysicalPath("icon$drop.png.single"));
        Assert.False(AssetManager.ExistLocalAsset(null));
    }

    [Fact]
    public void Materials_are_built_from_records_with_the_shader_of_the_shader_bundle()
    {
        using var f = new AssetFixture();
        AssetFixture.Record(("Shaders", [AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH]), ("Icon/Drop.png", ["icon$drop.png.single"]));
        f.PutLocal(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH, Bundles.Shaders("UI/Tint"));
        f.PutLocal("icon$drop.png.single", Bundles.Atlas());
        int done = 0;
        // CreateMaterial answers directly and finds shader and texture in the pool, so both
        // bundles must be loaded before it is called.
        AssetManager.GetAsset("Shaders", KEEP, _ => done++);
        AssetManager.GetAsset("Icon/Drop.png", KEEP, _ => done++);
        f.RunUntil(() => done == 2, "the shader bundle and the atlas");
        var record = new MaterialScriptableObject
        {
            Name = "glow",
            shaderKey = "UI/Tint",
            propertyTokenList =
            [
                new() { tokens = ["Range", "_Power", "0.75"] },
                new() { tokens = ["float", "_Speed", "-2"] },
                new() { tokens = ["color", "_Tint", "1", "0.5", "0.25", "1"] },
                new() { tokens = ["Vector", "_Wave", "1", "2", "3", "4"] },
                new() { tokens = ["TexEnv", "_MainTex", "icon$drop.png.singletextureatlas", "0.1", "0.2", "2", "3"] },
                new() { tokens = ["TexEnv", "_Mask", "icon$drop.png.singlesprite1", "0", "0", "1", "1"] },
                new() { tokens = ["Unknown", "_X", "1"] },
                new() { tokens = [] },
                new() { tokens = ["float", "_Bad", "abc"] },
                new() { tokens = ["color", "_Short", "1"] },
            ],
        };
        // The errors are counted before the unknown shader is tried, so anything that lookup logs
        // does not disturb the number.
        using var log = LogCapture.OnThisThread();
        Material material = AssetCreator.CreateMaterial(record)!;

        Assert.Equal(("glow", "UI/Tint"), (material.Name, material.Shader.Name));
        Assert.Equal((0.75f, -2f), (material.GetFloat("_Power"), material.GetFloat("_Speed")));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wave"));
        Assert.Same(AssetManager.GetSubObject("Icon/Drop.png", "atlas"), material.MainTexture);
        // Scale comes first in the vector, the reverse of the token order: offset 0.1, 0.2 and
        // scale 2, 3 become (2, 3, 0.1, 0.2).
        Assert.Equal(new Vector4(2, 3, 0.1f, 0.2f), material.GetVector("_MainTex_ST"));
        // The key for _Mask names a sprite, not a texture. The property is still set, with a null
        // texture, and its scale and offset are kept.
        Assert.True(material.HasProperty("_Mask"));
        Assert.Null(material.GetTexture("_Mask"));
        Assert.Equal(new Vector4(1, 1, 0, 0), material.GetVector("_Mask_ST"));
        // Four entries are unusable: an unknown kind, an empty list, a number that does not parse
        // and a colour with too few values. None leaves a property behind or stops the others, and
        // only two errors are logged in all.
        Assert.False(material.HasProperty("_X") || material.HasProperty("_Bad") || material.HasProperty("_Short"));
        Assert.Equal(2, log.Errors.Length);
        Assert.Equal(2.5f, AssetCreator.FP("2.5"));

        // An unknown shader gives no material at all, not one without a shader.
        Assert.Null(AssetCreator.CreateMaterial(new MaterialScriptableObject { Name = "lost", shaderKey = "Nope" }));
        Assert.Null(AssetManager.GetShader("Nope"));
        Assert.Same(material.Shader, AssetManager.GetShader("UI/Tint"));
    }

    [Fact]
    public void Material_records_and_bridges_round_trip_through_bundles()
    {
        // Registers the client's own types before any of them is written or loaded. No fixture is
        // needed, as the bundle stays in memory.
        ClientAssetTypes.Register();
        var w = new AssetBundleWriter();
        // Neither Name nor type is set here: the name comes back as the one given to Add, and type
        // as "Material".
        w.Add("mat", new MaterialScriptableObject { shaderKey = "S", shaderFileName = "s.shader", propertyTokenList = [new() { tokens = ["float", "_A", "1"] }] });
        SceneObject root = SceneObject.CreateTemplate("Bridge");
        var bridge = root.AddComponent<AssetBridge>();
        var entry = new AssetEntry { asset = "Icon/1.png" };
        AssetBridge.AddToken(entry, "big");
        AssetBridge.AddEntry(bridge, entry);
        AssetBridge.AddEntry(bridge, new AssetEntry { asset = "Icon/2.png" });
        // Adds the same asset a second time on purpose: entries are a list, so duplicates and
        // their order must survive the round trip.
        AssetBridge.AddEntry(bridge, new AssetEntry { asset = "Icon/1.png" });
        root.AddComponent<SimpleAssetRecorder>().path = "Prefabs/Bridge.prefab";
        w.Add(root);
        // Objects come back in the order they were added, so the record is all[0] and the template
        // all[1].
        object[] all = AssetBundle.LoadFromMemory(w.ToArray(), "b.single").LoadAllAssets();

        var mat = Assert.IsType<MaterialScriptableObject>(all[0]);
        Assert.Equal(("mat", "Material", "S", "s.shader"), (mat.Name, mat.type, mat.shaderKey, mat.shaderFileName));
        Assert.Equal(["float", "_A", "1"], mat.propertyTokenList[0].tokens);
        var loaded = ((SceneObject)all[1]).GetComponent<AssetBridge>()!;
        Assert.Equal(["Icon/1.png", "Icon/2.png", "Icon/1.png"], loaded.entries.Select(e => e.asset));
        Assert.Equal(["big"], loaded.entries[0].tokens);
        Assert.Equal("Prefabs/Bridge.prefab", ((SceneObject)all[1]).GetComponent<SimpleAssetRecorder>()!.path);

        // Removes the first match only: from 1, 2, 1 the later Icon/1.png stays.
        AssetBridge.RemoveEntry(loaded, "Icon/1.png");
        Assert.Equal(["Icon/2.png", "Icon/1.png"], loaded.entries.Select(e => e.asset));
    }

    [Fact]
    public void The_bridge_hook_runs_once_when_a_bridge_is_created()
    {
        using var f = new AssetFixture();
        var seen = new List<(string, int)>();
        // Parse is a static hook, so the finally block clears it; otherwise bridges made by later
        // tests would still call into this list.
        AssetBridge.Parse = (obj, entries) => seen.Add((obj.Name, entries.Length));
        try
        {
            SceneObject obj = f.World.CreateObject("Holder");
            obj.AddComponent<AssetBridge>();
            // Two frames are run so that a hook called again on a later frame would show as a
            // second item. The 0 is the length of the new bridge's entry array, which is empty and
            // not null.
            f.Host.RunFrames(2);
            Assert.Equal([("Holder", 0)], seen);
        }
        finally
        {
            AssetBridge.Parse = null;
        }
    }
}
