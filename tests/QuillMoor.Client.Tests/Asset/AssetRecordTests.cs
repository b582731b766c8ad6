/*
 * Checks how asset names are translated: from logic path to the bundles it needs, and from a
 * bundle's flat physical path to its place on disk. AssetFixture.Record fills the static
 * AssetRecord.Instance, which the tests then query; the real-path functions are static and need no
 * record. Memory strategy and the check on physical paths are tested here too. Reset runs before
 * and after each test because the record is shared.
 */
using QuillMoor.Client.Asset;

namespace QuillMoor.Client.Tests.Asset;

[Collection(AssetCollection.NAME)]
public sealed class AssetRecordTests : IDisposable
{
    public AssetRecordTests() => AssetManager.Reset();

    public void Dispose() => AssetManager.Reset();

    /// <summary>
    /// The bucket is the sum of the character codes modulo 50, so 196 gives 46 and 259 gives 9. A
    /// name without "$" stays at the root, but a "$" alone does not ensure a bucket, as
    /// ui$business$panel.prefab.single shows.
    /// </summary>
    [Theory]
    [InlineData("prefabs$loadingpage$loadingpage.prefab.single", "13/prefabs$loadingpage$loadingpage.prefab.single", "13")]
    [InlineData("icon$single_out$3.png.single", "38/icon$single_out$3.png.single", "38")]
    [InlineData("textures$business.folder", "textures$business.folder", "")]
    [InlineData("textures$business_core.folder", "textures$business_core.folder", "")]
    [InlineData("ui$business$panel.prefab.single", "ui$business$panel.prefab.single", "")]
    [InlineData("shaders.folder", "shaders.folder", "")]
    [InlineData("_resources.asset", "_resources.asset", "")]
    [InlineData("foo.png.single", "foo.png.single", "")]
    // "é" counts as "?" (63): a$é sums 97 + 36 + 63 = 196, bucket 46.
    [InlineData("a$é", "46/a$é", "46")]
    // A character outside the Basic Multilingual Plane is a surrogate pair and counts as two "?":
    // a$😀 sums 97 + 36 + 63 + 63 = 259, bucket 9 (one "?" would give 196, bucket 46).
    [InlineData("a$😀", "9/a$😀", "9")]
    public void Real_paths_put_bundles_at_the_root_or_in_a_bucket(string physical, string real, string root)
    {
        Assert.Equal(real, AssetRecord.GetAssetRealPath(physical));
        Assert.Equal(root, AssetRecord.GetAssetRealPathRoot(physical));
    }

    /// <summary>
    /// A sum does not depend on order, so unrelated names may share a bucket; the full name is kept
    /// inside it, so the files stay distinct.
    /// </summary>
    [Fact]
    public void Paths_with_the_same_bytes_in_another_order_share_a_bucket() =>
        Assert.Equal(AssetRecord.GetAssetRealPathRoot("ab$cd.single"), AssetRecord.GetAssetRealPathRoot("dc$ba.single"));

    [Fact]
    public void Logic_paths_map_to_recorded_lists_or_to_the_default_single_bundle()
    {
        AssetFixture.Record(
            ("Prefabs/UI/Alchemy/AlchemyWindow.prefab", ["textures$ui.folder", "prefabs$ui$alchemy$alchemywindow.prefab.single"]),
            ("Icon/Empty.png", []));
        AssetRecord record = AssetRecord.Instance!;

        Assert.Equal(["textures$ui.folder", "prefabs$ui$alchemy$alchemywindow.prefab.single"], record.GetDependentPhysicalPaths("Prefabs/UI/Alchemy/AlchemyWindow.prefab"));
        Assert.True(record.HasAsset("Prefabs/UI/Alchemy/AlchemyWindow.prefab"));
        // An unrecorded path falls back to one bundle: lower case, "/" turned into "$" and
        // ".single" appended.
        Assert.Equal(["unit$npc$prefab$71006.prefab.single"], record.GetDependentPhysicalPaths("Unit/Npc/Prefab/71006.prefab"));
        Assert.True(record.HasAsset("Unit/Npc/Prefab/71006.prefab"));
        Assert.Equal(["foo.png.single"], record.GetDependentPhysicalPaths("Foo.png"));
        Assert.Equal("foo.png.single", AssetRecord.GetAssetRealPath(record.GetDependentPhysicalPaths("Foo.png")[0]));

        // Unrecorded UI prefabs get no such fallback. The prefix is matched without regard to case
        // but the record lookup is case-sensitive, so the third path misses the recorded
        // AlchemyWindow entry.
        foreach (string ui in new[] { "Prefabs/UI/Other.prefab", "PREFABS/UI/X.prefab", "prefabs/Ui/Alchemy/AlchemyWindow.prefab" })
        {
            Assert.Empty(record.GetDependentPhysicalPaths(ui));
            Assert.False(record.HasAsset(ui));
        }
        // A recorded empty list differs from no record: the asset exists and needs no bundle.
        Assert.Empty(record.GetDependentPhysicalPaths("Icon/Empty.png"));
        Assert.True(record.HasAsset("Icon/Empty.png"));
        // The fallback answer is computed per call and not stored, so the dictionary holds only
        // recorded paths.
        Assert.False(record.dependentPhysicalPathsDict.ContainsKey("Foo.png"));
    }

    [Fact]
    public void A_second_entry_for_a_path_is_refused_and_the_first_stays()
    {
        using var log = LogCapture.OnThisThread();
        AssetFixture.Record(("A.prefab", ["one.single"]), ("A.prefab", ["two.single"]));
        Assert.Equal(["one.single"], AssetRecord.Instance!.GetDependentPhysicalPaths("A.prefab"));
        Assert.Contains(log.Errors, e => e.Contains("A.prefab"));
    }

    [Fact]
    public void Memory_strategy_is_set_per_bundle_of_a_logic_path()
    {
        AssetFixture.Record(("A.prefab", ["dep.folder", "a.single"]));
        AssetRecord record = AssetRecord.Instance!;
        Assert.Equal(AssetMemoryMode.RERERENCE, record.GetMemeoryStrategy("dep.folder"));
        // The change spreads to every bundle of the path, dependencies included, so any other
        // logic path that uses dep.folder is affected too. Bundles never set report RERERENCE.
        record.ChangeMemoryStrategy("A.prefab", AssetMemoryMode.PERMANENT);
        Assert.Equal(AssetMemoryMode.PERMANENT, record.GetMemeoryStrategy("dep.folder"));
        Assert.Equal(AssetMemoryMode.PERMANENT, record.GetMemeoryStrategy("a.single"));
        Assert.Equal(AssetMemoryMode.RERERENCE, record.GetMemeoryStrategy("other.single"));
    }

    /// <summary>
    /// Separators, colons, NUL and ".." are refused anywhere in the name. The bucketed form that
    /// GetAssetRealPath returns, such as 13/x.single, is therefore not accepted as a physical path.
    /// </summary>
    [Theory]
    [InlineData("ok$name.prefab.single", true)]
    [InlineData("", false)]
    [InlineData("../escape.single", false)]
    [InlineData("a..b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("13/x.single", false)]
    [InlineData("a\\b.single", false)]
    [InlineData("c:evil.single", false)]
    [InlineData("nul\0.single", false)]
    public void Only_flat_file_names_are_safe_physical_paths(string path, bool safe) =>
        Assert.Equal(safe, AssetLoader.IsSafePhysicalPath(path));
}
