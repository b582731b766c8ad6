/*
 * Pins down the rules for version lists and their entries without starting a client. Parse drops a
 * bad entry, notes it in Problems and keeps the others, but throws when the text is no array at
 * all; Add throws for an entry Parse would drop. CacheLayout then turns an entry's path into a
 * place below the cache root, or null when it may not be there. Matches and MatchesFile decide
 * whether bytes in memory or on disk belong to an entry.
 */
using QuillMoor.Client.Update;

namespace QuillMoor.Client.Tests.Update;

public sealed class VersionListTests
{
    /// <summary>
    /// Any well-formed digest of 32 hex digits would do, since no content is hashed against it in
    /// these tests.
    /// </summary>
    const string MD5 = "0cc175b9c0f1b6a831c399e269772661";

    [Fact]
    public void Round_trips_in_order()
    {
        // The names are out of alphabetical order, so a list that sorted itself would fail. The
        // uppercase MD5 has to come back in lowercase, and a size of 0 is valid.
        var list = new VersionList([new("b$c.single", "0", 3, MD5), new("a.txt", "12", 0, MD5.ToUpperInvariant())]);
        VersionList back = VersionList.Parse(list.ToJson());
        Assert.Equal(["b$c.single", "a.txt"], back.Entries.Select(e => e.path));
        Assert.Equal(MD5, back.Get("a.txt")!.md5);
        Assert.Equal("12", back.Get("a.txt")!.version);
        Assert.Empty(VersionList.Parse("[]").Entries);
    }

    /// <summary>
    /// The cases cover paths that could leave the root or be read differently per platform, a
    /// version with a letter, a negative and a missing size, an MD5 holding path segments, a
    /// repeated path and an element that is no object. The MD5 matters as much as the path, because
    /// patch files are requested by it.
    /// </summary>
    [Theory]
    [InlineData("""{"path":"../x","version":"1","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"/etc/passwd","version":"1","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"a\\b","version":"1","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"C:/x","version":"1","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"a//b","version":"1","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"ok","version":"1a","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"ok","version":"1","size":-1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"ok","version":"1","md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("""{"path":"ok","version":"1","size":1,"md5":"../../0cc175b9c0f1b6a831c399e2697"}""")]
    [InlineData("""{"path":"dup","version":"1","size":1,"md5":"0cc175b9c0f1b6a831c399e269772661"}""")]
    [InlineData("\"just a string\"")]
    public void Leaves_out_and_reports_a_bad_entry_but_keeps_the_rest(string bad)
    {
        // The bad entry sits between two good ones, so stopping at the first problem would lose
        // "good". In the "dup" case the earlier entry stays and the later one is reported.
        VersionList list = VersionList.Parse($$"""[{"path":"dup","version":"1","size":1,"md5":"{{MD5}}"},{{bad}},{"path":"good","version":"2","size":1,"md5":"{{MD5}}"}]""");
        Assert.Equal(["dup", "good"], list.Entries.Select(e => e.path));
        Assert.Single(list.Problems);
    }

    /// <summary>
    /// The first text is valid JSON with the wrong root, the second is no JSON; both must end in
    /// exactly FormatException, so a caller needs one catch.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    public void Refuses_a_text_that_is_not_an_array(string text) => Assert.Throws<FormatException>(() => VersionList.Parse(text));

    [Fact]
    public void The_writer_refuses_what_the_reader_would_leave_out()
    {
        var list = new VersionList();
        Assert.Throws<ArgumentException>(() => list.Add(new VersionEntry("../x", "1", 1, MD5)));
        list.Add(new VersionEntry("x", "1", 1, MD5));
        // The version differs, yet the entry is refused: a path may occur once, whatever its
        // version.
        Assert.Throws<ArgumentException>(() => list.Add(new VersionEntry("x", "2", 1, MD5)));
    }

    [Fact]
    public void Files_land_in_bucket_folders_and_never_outside_the_root_or_on_the_pipelines_records()
    {
        // The bucket numbers are written out, so a change in how they are derived fails here;
        // files already in a cache would otherwise no longer be found. The two root cases show
        // that a "$" alone or ".single" alone gives no bucket.
        Assert.Equal("13/prefabs$loadingpage$loadingpage.prefab.single", CacheLayout.RealPath("prefabs$loadingpage$loadingpage.prefab.single"));
        Assert.Equal("38/icon$single_out$3.png.single", CacheLayout.RealPath("icon$single_out$3.png.single"));
        Assert.Equal("textures$business.folder", CacheLayout.RealPath("textures$business.folder"));
        Assert.Equal("foo.png.single", CacheLayout.RealPath("foo.png.single"));
        string root = Path.Combine(Path.GetTempPath(), "qm-root");
        // A refused path gives null and no exception, so the caller has to check. The two record
        // names are refused even though they lie inside the root, or a list entry could overwrite
        // them.
        Assert.Null(CacheLayout.FileUnder(root, "../x"));
        Assert.Null(CacheLayout.FileUnder(root, "_base_setting.json"));
        Assert.Null(CacheLayout.FileUnder(root, "_version.json"));
        Assert.Equal(Path.Combine(root, "a", "b.lua"), CacheLayout.FileUnder(root, "a/b.lua"));
    }

    /// <summary>An entry for the bytes "abc" against what is in memory and what is on disk.</summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("abd", false)] // same size, other bytes: only the MD5 tells
    [InlineData("ab", false)]
    [InlineData("abcd", false)]
    [InlineData("", false)]
    public void An_entry_matches_only_its_own_bytes_by_size_and_md5(string content, bool matches)
    {
        byte[] abc = "abc"u8.ToArray();
        // The MD5 goes in as uppercase, so the matching case also shows that letter case does not
        // count.
        var entry = new VersionEntry("a.txt", "1", abc.Length, VersionList.Md5Of(abc).ToUpperInvariant());
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(content);
        using var dir = new TempFolder();
        string file = dir.Write("a.txt", bytes);

        Assert.Equal(matches, entry.Matches(bytes));
        Assert.Equal(matches, entry.MatchesFile(file));
    }

    [Fact]
    public void A_missing_file_or_a_folder_in_its_place_does_not_match()
    {
        // Size 0 with the MD5 of no bytes is the one entry a missing file would match if it were
        // read as empty.
        var entry = new VersionEntry("a.txt", "1", 0, VersionList.Md5Of([]));
        using var dir = new TempFolder();
        Assert.False(entry.MatchesFile(Path.Combine(dir.Path, "a.txt")));
        Directory.CreateDirectory(Path.Combine(dir.Path, "a.txt"));
        Assert.False(entry.MatchesFile(Path.Combine(dir.Path, "a.txt")));
    }
}
