/*
 * Drives the iOS SDK component from both sides: Lua registers callbacks on it, and JSON messages
 * delivered to the SDK object's MessageFromSDK must run the callback that matches their type. The
 * constructor registers the login, pay, init and share callbacks before a message can arrive. Each
 * callback appends one line to the Lua table got, which Got reads back for the assertions. The
 * outgoing operations are checked separately, by the native calls they do not make.
 */
using QuillMoor.Client.Platform;
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests.Platform;

public sealed class IosSdkTests : IDisposable
{
    readonly PlatformFixture f = new();
    readonly LogCapture log = new();
    readonly IosSdk ios;

    public IosSdkTests()
    {
        ios = f.World.CreateObject(SdkMgr.SDK_OBJECT_NAME).AddComponent<IosSdk>();
        f.Lua.SetGlobal("ios", ios);
        // The pay callback uses tostring so that a missing error is recorded as "pay nil"; plain
        // concatenation of nil would raise in Lua. The brackets around the init text make an empty
        // string visible.
        f.Lua.DoString("""
            got = {}
            ios:ShowLoginView(function(t, g, p) got[#got + 1] = 'login ' .. t .. g .. p end)
            ios:Pay({ amount = 1 }, function(e) got[#got + 1] = 'pay ' .. tostring(e) end)
            ios:SDKInit({}, function(e) got[#got + 1] = 'init [' .. e .. ']' end)
            ios.shareCallback = function(e) got[#got + 1] = 'share ' .. e end
            """);
    }

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// An empty table concatenates to "", which must become an empty list; Split alone would give
    /// one empty entry.
    /// </summary>
    List<string> Got() => f.Lua.DoString("return table.concat(got, ';')") is string s && s.Length > 0 ? s.Split(';').ToList() : new();

    [Theory]
    [InlineData("""{"type":"login_callback","token":"t","gid":"g","pid":"p"}""", "login tgp", null)]
    [InlineData("""{"type":"init_callback","error":"ignored"}""", "init []", null)]
    [InlineData("""{"type":"pay_callback","error":"cancelled"}""", "pay cancelled", null)]
    [InlineData("""{"type":"pay_callback"}""", "pay nil", null)]
    [InlineData("""{"type":"share_callback","error":"0"}""", "share 0", null)]
    [InlineData("""{"type":"change_account"}""", null, null)]
    [InlineData("""{"type":"foo"}""", null, "WARN:VexSdk发送了无法处理的消息类型: foo")]
    [InlineData("""{"error":"x"}""", null, "WARN:VexSdk发送了无法处理的消息类型: ")]
    [InlineData("""[{"type":"login_callback"}]""", null, "ERROR:消息格式错误")]
    [InlineData("not json", null, "ERROR:消息格式错误")]
    public void Messages_from_the_sdk_call_the_callback_of_their_type(string message, string? called, string? logged)
    {
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "MessageFromSDK", message);

        Assert.Equal(called == null ? Array.Empty<string>() : new[] { called }, Got());
        // Drops lines below WARN and the "no receiver" notices, then strips the error markers, so
        // that an expected entry reads as level, colon, text.
        var lines = log.Lines.Where(l => l.Level >= LogLevel.WARN && !l.Text.StartsWith("no receiver", StringComparison.Ordinal))
            .Select(l => l.Level + ":" + l.Text.Replace("[ERROR]", "").Replace("[/ERROR]", "")).ToList();
        Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged }, lines);
    }

    [Fact]
    public void The_outgoing_operations_send_nothing_and_answer_empty_values()
    {
        f.Lua.DoString("ios:ShowAccountCenter() ios:ChangeAccount() ios:StatisticsInfo({}) channel, platform = ios:GetChannelNum(), ios:GetPlatformId()");

        Assert.Empty(f.Native.Calls);
        Assert.Equal("", f.Lua.GetGlobal("channel"));
        Assert.Equal(0.0, f.Lua.GetGlobal("platform"));
    }
}
