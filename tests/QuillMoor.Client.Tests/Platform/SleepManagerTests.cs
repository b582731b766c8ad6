/*
 * Exercises the idle check of CSSleepManager by calling OnTick by hand, so that minutes of idling
 * pass without waiting. Touches are simulated through the world's pointer input, and the effects
 * are read from the native light calls, the target frame rate and the calls that reach the Lua
 * managers. The manager comes from GetInstance instead of a constructor, so each test first gives
 * it the fixture's world and turns canCheck on. The last test covers the button sounds of
 * CSSoundManager.
 */
using System.Numerics;
using QuillMoor.Client.Platform;

namespace QuillMoor.Client.Tests.Platform;

public sealed class SleepManagerTests : IDisposable
{
    readonly PlatformFixture f = new();
    readonly CSSleepManager sleep = CSSleepManager.GetInstance();

    public SleepManagerTests()
    {
        sleep.world = f.World;
        sleep.canCheck = true;
    }

    public void Dispose() => f.Dispose();

    void Ticks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            sleep.OnTick();
        }
    }

    void Touch(bool down) => f.World.Input.SetPointer(Vector2.Zero, down);

    [Fact]
    public void Five_minutes_without_a_touch_dim_once_at_the_6001st_tick_and_a_touch_wakes()
    {
        // The limit itself still counts as awake: SLEEP_TICKS idle ticks leave the light alone and
        // the next one dims it.
        Ticks(CSSleepManager.SLEEP_TICKS);
        Assert.Empty(f.NativeCalls("SetLight"));

        Ticks(1);
        Assert.Equal(20, Assert.Single(Assert.Single(f.NativeCalls("SetLight"))));
        Assert.Equal(30, f.World.Screen.TargetFrameRate);
        Assert.False(sleep.isWakeUp);
        // Staying idle for twice the limit again must not send a second SetLight.
        Ticks(2 * CSSleepManager.SLEEP_TICKS);
        Assert.Single(f.NativeCalls("SetLight"));

        Touch(true);
        // The pointer stays down for three ticks, yet the light is reset only once.
        Ticks(3);
        Assert.Single(f.NativeCalls("ResetLight"));
        Assert.Equal(45, f.World.Screen.TargetFrameRate);
        Assert.Equal(new[] { "OnSleep", "OnWakeUp" }, f.ScriptCalls());
    }

    [Fact]
    public void A_touch_restarts_the_idle_count()
    {
        // Brings the count right up to the limit. Without a restart by the touch, the first idle
        // tick after it would dim.
        Ticks(CSSleepManager.SLEEP_TICKS);
        Touch(true);
        Ticks(1);
        Touch(false);
        Ticks(CSSleepManager.SLEEP_TICKS);
        Assert.Empty(f.NativeCalls("SetLight"));
    }

    /// <summary>
    /// Of these values only nil leaves the check on. Even 0 turns it off, although Lua itself
    /// treats 0 as true.
    /// </summary>
    [Theory]
    [InlineData("sleep.LuaCanCheck = 0", false)]
    [InlineData("sleep.LuaCanCheck = 'no'", false)]
    [InlineData("sleep.LuaCanCheck = nil", true)]
    public void The_scripts_LuaCanCheck_turns_the_check_off(string script, bool dims)
    {
        f.Lua.DoString(script);
        Ticks(CSSleepManager.SLEEP_TICKS + 10);
        Assert.Equal(dims ? 1 : 0, f.NativeCalls("SetLight").Count);
    }

    [Fact]
    public void Nothing_is_checked_until_the_context_turns_the_check_on()
    {
        sleep.canCheck = false;
        Ticks(CSSleepManager.SLEEP_TICKS + 10);
        Assert.Empty(f.Native.Calls);
    }

    [Fact]
    public void A_sleep_light_that_is_not_a_number_dims_to_zero()
    {
        f.Lua.DoString("sleep.SleepLight = {}");
        sleep.SetLight();
        Assert.Equal(0, Assert.Single(Assert.Single(f.NativeCalls("SetLight"))));
    }

    [Fact]
    public void Pause_resets_the_light_and_resume_wakes_so_the_next_touch_does_not_wake_again()
    {
        Ticks(CSSleepManager.SLEEP_TICKS + 1);
        sleep.OnApplicationPause(true);
        sleep.OnApplicationPause(false);
        Touch(true);
        Ticks(1);

        // Two OnWakeUp calls are expected but only one ResetLight below, so script notices and
        // light resets do not come in pairs.
        Assert.Equal(new[] { "OnSleep", "OnPause", "OnWakeUp", "OnResume", "OnWakeUp" }, f.ScriptCalls());
        Assert.Single(f.NativeCalls("ResetLight"));
    }

    [Fact]
    public void A_script_manager_defined_late_is_found_on_the_next_call()
    {
        // The first OnPause finds no manager and must neither throw nor remember the failure; only
        // the second one is recorded.
        f.Lua.DoString("saved = SleepManager SleepManager = nil");
        sleep.OnPause();
        f.Lua.DoString("SleepManager = saved");
        sleep.OnPause();
        Assert.Equal(new[] { "OnPause" }, f.ScriptCalls());
    }

    [Fact]
    public void Button_sounds_go_to_the_scripts_sound_manager()
    {
        CSSoundManager sound = CSSoundManager.GetInstance();
        sound.PlayButton(7);
        f.Lua.DoString("SoundManager = nil");
        sound.PlayButton(8); // the instance found first is kept
        Assert.Equal(new[] { "Play:number 7", "Play:number 8" }, f.ScriptCalls());
    }
}
