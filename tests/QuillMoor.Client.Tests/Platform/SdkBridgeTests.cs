/*
 * Checks the traffic between Lua scripts, SdkMgr with its Android bridge, and the native side, in
 * both directions. Outgoing calls are made from Lua through the global bridge and read back with
 * f.NativeCalls; incoming messages are delivered to the SDK object with f.Receive and show up in
 * f.ScriptCalls, in Lua globals or in the log. The constructor runs InitSdk before it hands
 * androidBridge to Lua, so the scripts see the bridge of an initialised manager. The last test
 * leaves this path and calls the table-to-JSON conversion of BaseApi directly.
 */
using System.Text.Json;
using QuillMoor.Client.Platform;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Platform;

public sealed class SdkBridgeTests : IDisposable
{
    /// <summary>
    /// At 0.25 s a frame, four frames make up the one second that the payment guard lasts, so the
    /// tests can count time in frames.
    /// </summary>
    readonly PlatformFixture f = new(frameSeconds: 0.25f);
    readonly LogCapture log = new();
    readonly SdkMgr sdk;

    public SdkBridgeTests()
    {
        sdk = new SdkMgr(f);
        sdk.InitSdk();
        f.Lua.SetGlobal("bridge", sdk.androidBridge);
        f.Host.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    [Fact]
    public void A_payment_table_becomes_the_request_json_in_its_key_order_with_integers_truncated()
    {
        f.Lua.DoString("""bridge:ShowChargeView({ amount = 6.9, userMoney = -2.5, productId = 'gem_60', roleName = '阿青', ctext = 'x' })""");

        object?[] args = Assert.Single(f.NativeCalls("ShowChargeView"));
        // Comparing the whole text pins the key order as well as the values; a Lua table has no
        // order of its own, so the order must come from the request. Numbers are cut towards zero:
        // 6.9 gives 6 and -2.5 gives -2, where rounding down would give -3. Text keys missing from
        // the table are sent as null, not left out.
        string expected = "{\"amount\":6,\"productId\":\"gem_60\",\"productName\":null,\"callbackURL\":null,\"callbackInfo\":null,"
            + "\"des\":null,\"chargeMount\":null,\"serverId\":null,\"serverName\":null,\"roleName\":\"阿青\",\"roleId\":null,"
            + "\"rate\":null,\"roleLevel\":null,\"sociaty\":null,\"lastMoney\":null,\"vipLevel\":null,\"userMoney\":-2,\"ctext\":\"x\"}";
        Assert.Equal(expected, Assert.Single(args));
    }

    /// <summary>
    /// No value is converted to fit: a number is refused where text is expected, and the string '6'
    /// is refused as an amount although Lua arithmetic would accept it. 3e10 is a valid Lua number
    /// but exceeds the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ amount = 1, userMoney = 0, productId = 60 }", "\"productId\" must be a text or nil, not number")]
    [InlineData("{ amount = 1, userMoney = 0, ctext = {} }", "\"ctext\" must be a text or nil, not table")]
    [InlineData("{ amount = '6', userMoney = 0 }", "\"amount\" must be a number, not string")]
    [InlineData("{ amount = 1 }", "\"userMoney\" must be a number, not nil")]
    [InlineData("{ amount = 3e10, userMoney = 0 }", "does not fit in 32 bits")]
    public void A_wrong_value_in_a_payment_raises_to_the_script_and_sends_nothing(string table, string error)
    {
        // pcall turns the raised error into the globals ok and err; without it the error would
        // leave DoString and end the test before the checks below.
        f.Lua.DoString($"ok, err = pcall(function() bridge:ShowChargeView({table}) end)");

        Assert.Equal(false, f.Lua.GetGlobal("ok"));
        Assert.Contains(error, (string)f.Lua.GetGlobal("err")!);
        Assert.Empty(f.NativeCalls("ShowChargeView"));
        // A refused table does not start the one-second guard.
        f.Lua.DoString("bridge:ShowChargeView({ amount = 1, userMoney = 0 })");
        Assert.Single(f.NativeCalls("ShowChargeView"));
    }

    [Fact]
    public void A_second_payment_within_a_second_of_frame_time_is_ignored()
    {
        string pay = "bridge:ShowChargeView({ amount = 1, userMoney = 0 })";
        f.Lua.DoString(pay);
        f.Host.RunFrames(2); // 0.5 s later
        f.Lua.DoString(pay);
        Assert.Single(f.NativeCalls("ShowChargeView"));

        // The payment ignored at 0.5 s must not restart the guard. If it did, this one would come
        // only 0.5 s after it and be dropped as well.
        f.Host.RunFrames(2); // 1.0 s after the first
        f.Lua.DoString(pay);
        Assert.Equal(2, f.NativeCalls("ShowChargeView").Count);
    }

    [Fact]
    public void Role_reports_send_every_value_as_text_under_their_json_names()
    {
        // The Lua and JSON names differ for some keys: time_reg becomes timeReg and data_type
        // becomes dataType, while party_master_id stays as it is. Values must already be text, so
        // the level update with the number 4 raises and sends nothing.
        f.Lua.DoString("""
            local role = { roleId = '7', roleName = '青', roleLevel = '3', serverId = '1', serverName = 's1', vipLevel = '0',
                           userMoney = '10', time_reg = '100', timeLvUp = '200', data_type = '2', party_master_id = '9' }
            bridge:SendExtendDataRoleCreate(role)
            bridge:SendExtendDataRoleLogin({ roleId = '7' })
            ok, err = pcall(function() bridge:SendExtendDataRoleLevelUpdate({ roleLevel = 4 }) end)
            """);

        string created = (string)Assert.Single(Assert.Single(f.NativeCalls("SendExtendDataRoleCreate")))!;
        Assert.Equal("{\"roleId\":\"7\",\"roleName\":\"青\",\"roleLevel\":\"3\",\"serverId\":\"1\",\"serverName\":\"s1\",\"vipLevel\":\"0\","
            + "\"userMoney\":\"10\",\"timeReg\":\"100\",\"timeLvUp\":\"200\",\"dataType\":\"2\",\"party_master_id\":\"9\"}", created);
        string login = (string)Assert.Single(Assert.Single(f.NativeCalls("SendExtendDataRoleLogin")))!;
        // A role table with a single key still produces the other keys, with null as their value.
        Assert.StartsWith("{\"roleId\":\"7\",\"roleName\":null,", login);
        Assert.Equal(false, f.Lua.GetGlobal("ok"));
        Assert.Empty(f.NativeCalls("SendExtendDataRoleLevelUpdate"));
    }

    [Fact]
    public void Native_texts_reach_the_scripts_as_one_unchanged_string_argument()
    {
        // Quotes, a closing long bracket, a comment mark, a line break and a backslash would each
        // end or alter a Lua literal if the text were pasted into script source. Arriving
        // unchanged shows that it travels as a value.
        const string tricky = "a\"b'c]]..os.exit()--\n\\";
        // "Show" is the special case of OnRelogin and reaches the script as the boolean true;
        // other text is passed as it is. OnShowExitConfirmPanel drops its text and only opens a
        // window.
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnRelogin", "Show");
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnRelogin", tricky);
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnSdkCallfunc", tricky);
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnShowExitConfirmPanel", "ignored");

        Assert.Equal(new[] { "SdkRelogin:boolean true", "SdkRelogin:" + tricky, "OnSdkCallfunc:" + tricky, "OpenWindow" }, f.ScriptCalls());
    }

    [Fact]
    public void OnSdkCallfunc_without_the_scripts_sdk_manager_is_skipped_quietly()
    {
        // The two messages treat the missing manager differently: OnSdkCallfunc leaves no error,
        // while OnRelogin logs one that names the function it could not find.
        f.Lua.DoString("SdkManager = nil");
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnSdkCallfunc", "x");
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnRelogin", "x");

        Assert.Empty(f.ScriptCalls());
        Assert.Single(log.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains("SdkManager.Instance:SdkRelogin does not exist"));
    }

    [Fact]
    public void A_login_stores_the_result_and_calls_the_scripts_callback()
    {
        f.Lua.SetGlobal("mgr", sdk);
        f.Lua.DoString("mgr:ShowLoginView(function(t, g, p) got = t .. '|' .. g .. '|' .. p end)");
        Assert.Single(f.NativeCalls("showLoginView"));

        // Valid JSON, but an array instead of an object. It is logged and must leave the
        // registered callback in place, because the good result that follows still has to reach
        // it.
        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnloginOnFinish", "[1]");
        Assert.Null(f.Lua.GetGlobal("got"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains("登录结果格式错误"));

        f.Receive(SdkMgr.SDK_OBJECT_NAME, "OnloginOnFinish", """{"token":"tk-1","gid":"g","pid":"p"}""");
        Assert.Equal("tk-1|g|p", f.Lua.GetGlobal("got"));
        Assert.Equal(("tk-1", "g", "p"), (sdk.token, sdk.gid, sdk.pid));
        Assert.Equal("tk-1", f.Lua.DoString("return mgr.token"));
    }

    [Fact]
    public void A_released_back_key_is_passed_to_the_activity_once()
    {
        // The press alone sends nothing; the call follows the release. The second step after the
        // release shows that it is not repeated on later frames.
        f.Host.Input.KeyDown(Key.Escape);
        f.Host.Step();
        Assert.Empty(f.NativeCalls("OnBackButtonClick"));
        f.Host.Input.KeyUp(Key.Escape);
        f.Host.Step();
        f.Host.Step();
        Assert.Single(f.NativeCalls("OnBackButtonClick"));
    }

    [Fact]
    public void With_the_no_sdk_setting_no_object_is_made_and_calls_reach_nothing()
    {
        // Set only now, after the constructor has built its own manager, so the switch affects
        // just the new one. Finding the first manager's object by name afterwards shows that no
        // second object replaced it.
        f.NoSdk = true;
        var none = new SdkMgr(f);
        none.InitSdk();
        none.ShowLoginView((Action<string, string, string>?)null);

        Assert.Null(none.sdkObject);
        Assert.Null(none.androidBridge);
        Assert.Same(sdk.sdkObject, f.World.Find(SdkMgr.SDK_OBJECT_NAME));
    }

    [Fact]
    public void LuaTableToJsonData_makes_objects_of_sequences_and_refuses_other_types()
    {
        var api = new BaseApi();
        using var seq = (LuaTable)f.Lua.DoString("return { 1, 2 }")!;
        using var nested = (LuaTable)f.Lua.DoString("return { name = '青', on = true, inner = { 1.5 } }")!;
        using var withFunction = (LuaTable)f.Lua.DoString("return { f = print }")!;
        // A table that contains itself would be followed without end; the nesting limit turns that
        // into a LuaException.
        using var loop = (LuaTable)f.Lua.DoString("local t = {} t.self = t return t")!;

        using JsonDocument s = JsonDocument.Parse(api.LuaTableToJsonData(seq));
        // Sequences are not written as JSON arrays: { 1, 2 } becomes an object with the keys "1"
        // and "2", and so does a sequence nested inside another table. Fractions survive here,
        // unlike the integers of a payment.
        Assert.Equal(JsonValueKind.Object, s.RootElement.ValueKind);
        Assert.Equal(1.0, s.RootElement.GetProperty("1").GetDouble());
        Assert.Equal(2.0, s.RootElement.GetProperty("2").GetDouble());
        using JsonDocument n = JsonDocument.Parse(api.LuaTableToJsonData(nested));
        Assert.Equal("青", n.RootElement.GetProperty("name").GetString());
        Assert.True(n.RootElement.GetProperty("on").GetBoolean());
        Assert.Equal(1.5, n.RootElement.GetProperty("inner").GetProperty("1").GetDouble());
        Assert.Equal(SdkJson.ERROR_UNSUPPORTED_TYPE + "function", Assert.Throws<LuaException>(() => api.LuaTableToJsonData(withFunction)).Message);
        Assert.Contains("nests deeper", Assert.Throws<LuaException>(() => api.LuaTableToJsonData(loop)).Message);
    }
}
