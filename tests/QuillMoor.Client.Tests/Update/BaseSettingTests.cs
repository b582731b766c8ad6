/*
 * Checks how two kinds of JSON settings are read: the version file, which is also written back,
 * and the client's own settings file. Bad input of either kind must end in a FormatException, and
 * for the version file the message has to name the problem. The version file is parsed from text
 * in memory, whereas the client settings are loaded from a temporary file.
 */
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;

namespace QuillMoor.Client.Tests.Update;

public sealed class BaseSettingTests
{
    [Fact]
    public void Writes_versions_as_the_patterns_read_them_and_keeps_unknown_keys()
    {
        // res_version is a JSON number here and is still read as the text "7"; on writing it
        // becomes a quoted string, the form in which the patterns then find it.
        BaseSetting s = BaseSetting.Parse("""{"res_version": 7, "cdn_path": "http://a", "zenith_cdn_path": "http://b", "apk_version": "12", "check_game": "true", "extra": {"k": 1}}""");
        Assert.Equal("7", s.resVersion);
        Assert.True(s.checkGame);
        s.resVersion = "8";
        string text = System.Text.Encoding.UTF8.GetString(s.ToJson());
        Assert.Contains("\"res_version\": \"8\"", text);
        Assert.Equal("8", BaseSetting.MatchResVersion(text));
        Assert.Equal("12", BaseSetting.MatchApkVersion(text));
        Assert.Contains("\"extra\"", text);
        // Only lower-case "true" switches the check on. The text has no apk_version and empty
        // paths, and Parse accepts both.
        Assert.False(BaseSetting.Parse("""{"res_version": "1", "cdn_path": "", "zenith_cdn_path": "", "check_game": "True"}""").checkGame);
    }

    [Theory]
    [InlineData("""{"cdn_path": "a", "zenith_cdn_path": "b"}""", "res_version")]
    [InlineData("""{"res_version": "1"}""", "cdn_path")]
    [InlineData("[1]", "object")]
    [InlineData("{", "JSON")]
    public void Names_what_is_missing(string text, string named) =>
        Assert.Contains(named, Assert.Throws<FormatException>(() => BaseSetting.Parse(text)).Message);

    [Fact]
    public void Client_settings_refuse_a_bad_key_or_url_and_an_unknown_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qm-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "s.json");
            File.WriteAllText(file, """{"xx_key": "abcdefgh", "cdn_path": "http://127.0.0.1:9"}""");
            // A valid file has to load first, with its two keys alone; the refusals below are then
            // due to their own content.
            Assert.Equal("abcdefgh", ClientSettings.Load(file).xxKey);
            // Each text holds a single key with one defect, so one refusal cannot hide another.
            foreach (string bad in new[] { """{"xx_key": "short"}""", """{"cdn_path": "file:///etc"}""", """{"typo": 1}""", """{"hotswap_file": "../x"}""", """{"timer_first_tick_s": -1}""" })
            {
                File.WriteAllText(file, bad);
                Assert.Throws<FormatException>(() => ClientSettings.Load(file));
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the folder does not stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
