/*
 * Pins how the platform object of a settings file maps to fields, which default it has, and that a
 * bad value is refused with the name of its key.
 */
using QuillMoor.Client.Core;

namespace QuillMoor.Client.Tests.Platform;

public sealed class PlatformSettingsTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Goes through a real file because ClientSettings.Load takes a path; a second call in the same
    /// test overwrites the first file.
    /// </summary>
    ClientSettings Load(string json)
    {
        string file = temp.Combine("settings.json");
        File.WriteAllText(file, json);
        return ClientSettings.Load(file);
    }

    [Fact]
    public void The_platform_settings_are_read_from_their_object_and_default_to_https()
    {
        // With no platform object in the file, platform must still exist and carry its default.
        Assert.Equal("https", Load("{}").platform.picScheme);
        ClientSettings s = Load("""{"platform": {"cos_bucket": "bkt-1", "cos_secret_key": "k", "pic_scheme": "http", "pic_domain": "pics.local", "dev_login_token": "t"}}""");
        Assert.Equal(("bkt-1", "k", "http", "pics.local", "t"), (s.platform.cosBucket, s.platform.cosSecretKey, s.platform.picScheme, s.platform.picDomain, s.platform.devLoginToken));
    }

    /// <summary>
    /// The last case is a misspelt key rather than a bad value: unknown keys are refused, not
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"platform": {"pic_scheme": "ftp"}}""", "pic_scheme")]
    [InlineData("""{"platform": {"pic_domain": "a/b"}}""", "pic_domain")]
    [InlineData("""{"platform": {"cos_bucket": "../x"}}""", "cos_bucket")]
    [InlineData("""{"platform": {"cos_url": "file:///etc"}}""", "cos_url")]
    [InlineData("""{"platform": {"dev_login_token": ""}}""", "dev_login_token")]
    [InlineData("""{"platform": {"cos_secret": "typo"}}""", "cos_secret")]
    public void Bad_platform_settings_are_refused_by_name(string json, string named) =>
        Assert.Contains(named, Assert.Throws<FormatException>(() => Load(json)).Message);
}
