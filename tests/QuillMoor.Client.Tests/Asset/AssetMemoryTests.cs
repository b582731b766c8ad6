/*
 * Runs the same load, clone, destroy and unload cycle thousands of times and checks that nothing
 * is left behind. Cycle pumps frames until the clone arrives, destroys it, steps one more frame
 * and then asks for an unforced unload. The test takes its memory baseline after a warm-up, then
 * checks the pool, the pending loads, the root objects of both scenes and the managed heap.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using Xunit.Abstractions;

namespace QuillMoor.Client.Tests.Asset;

[Collection(AssetCollection.NAME)]
public sealed class AssetMemoryTests(ITestOutputHelper output)
{
    const string PATH = "Unit/Loop.prefab";

    static void Cycle(AssetFixture f)
    {
        SceneObject? clone = null;
        bool answered = false;
        // The callback sets a flag beside the clone, so the wait also ends when the answer is
        // null.
        AssetManager.GetGameObject(PATH, 0, o => (answered, clone) = (true, o as SceneObject));
        f.RunUntil(() => answered, "the clone of " + PATH);
        f.World.Destroy(clone!);
        f.Host.Step();
        AssetManager.UnloadUnusedAssets(false);
    }

    [Fact]
    public void Ten_thousand_loads_clones_and_deletes_leave_the_pool_empty_and_memory_at_its_baseline()
    {
        using var f = new AssetFixture();
        f.PutLocal("unit$loop.prefab.single", Bundles.Template("Loop"));
        // These warm-up cycles let caches and first-use allocations settle, so they do not count
        // as growth.
        for (int i = 0; i < 500; i++)
        {
            Cycle(f);
        }
        long baseline = GC.GetTotalMemory(forceFullCollection: true);

        for (int i = 0; i < 10_000; i++)
        {
            Cycle(f);
        }

        Assert.Equal(0, AssetPool.AssetCount);
        Assert.Equal(0, AssetPool.ObjectCount);
        Assert.Empty(AssetManager.GetZeroReferenceAssetSet());
        Assert.Equal(0, LoadingEntryManager.PendingCount);
        Assert.Empty(LoadingEntryManager.waitLoadPathDict);
        Assert.Empty(AutoReleaseManager.GetInstance().allSet);
        Assert.Equal(["GameStart"], f.World.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal([AssetLoader.PROXY_NAME, AutoReleaseManager.OBJECT_NAME], f.World.KeptScene.RootObjects.Select(o => o.Name).Order());
        long after = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"managed memory: baseline {baseline} bytes, after 10,000 cycles {after} bytes ({after - baseline:+#;-#;0})");
        // One MiB over 10,000 cycles allows about 104 bytes a cycle, so even a small object kept
        // per cycle fails.
        Assert.True(after - baseline < 1024 * 1024, $"managed memory grew by {after - baseline} bytes (baseline {baseline})");
    }
}
