/*
 * Checks the folder that stands in for cloud storage: which bucket names and keys it accepts, and
 * how objects are uploaded, listed, downloaded and deleted. Failures come back as strings
 * beginning with error:, not as exceptions, so callers have to compare the result with OK.
 */
using QuillMoor.Desktop.Native;

namespace QuillMoor.Desktop.Tests;

[Collection(NativeSideCollection.NAME)]
public sealed class LocalObjectStorageTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly LocalObjectStorage storage;
    readonly string source;

    public LocalObjectStorageTests()
    {
        // The cloud folder is only named here. It must not appear until an upload is accepted,
        // because the refusal test expects source.bin alone in the temporary folder.
        storage = new LocalObjectStorage(Path.Combine(temp.Path, "cloud"));
        source = Path.Combine(temp.Path, "source.bin");
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Covers empty keys, parent steps, absolute paths, empty or dot segments, a trailing slash,
    /// backslashes and a control character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    [InlineData("a/")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("..")]
    [InlineData("a\nb")]
    public void Keys_that_could_leave_the_bucket_folder_are_refused(string key)
    {
        Assert.Null(storage.PathOf("bkt", key));
        Assert.StartsWith("error:bad key", storage.Upload("bkt", key, source));
        Assert.StartsWith("error:bad key", storage.Download("bkt", key, temp.Path, "x"));
        Assert.StartsWith("error:bad key", storage.Delete("bkt", key));
        // The download aimed at this same folder, so a stray file from any of the refused calls
        // would show up here.
        Assert.Equal(new[] { "source.bin" }, Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).ToArray());
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Buckets_are_plain_names(string bucket) => Assert.Null(storage.PathOf(bucket, "k"));

    [Fact]
    public void Objects_upload_list_download_and_delete_inside_the_folder()
    {
        Assert.Equal(LocalObjectStorage.OK, storage.Upload("bkt", "voice/1.silk", source));
        Assert.Equal(LocalObjectStorage.OK, storage.Upload("bkt", "pics/a 小.png", source));
        // Keys are joined by $ and come in key order, not upload order: pics was stored second but
        // is listed first.
        Assert.Equal("pics/a 小.png$voice/1.silk", storage.List("bkt", ""));
        // The second argument filters by prefix, and the result keeps the full key.
        Assert.Equal("voice/1.silk", storage.List("bkt", "voice/"));

        // The test does not create this folder; Download has to do it.
        string outFolder = Path.Combine(temp.Path, "out");
        Assert.Equal(LocalObjectStorage.OK, storage.Download("bkt", "voice/1.silk", outFolder, "got.silk"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(outFolder, "got.silk")));
        // The local file name is checked like a key, so it cannot climb out of the target folder.
        Assert.StartsWith("error:bad local file", storage.Download("bkt", "voice/1.silk", outFolder, "../x"));
        Assert.StartsWith("error:no object", storage.Download("bkt", "voice/2.silk", outFolder, "x"));

        Assert.Equal(LocalObjectStorage.OK, storage.Delete("bkt", "voice/1.silk"));
        Assert.Equal("pics/a 小.png", storage.List("bkt", ""));
    }
}
