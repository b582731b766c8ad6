/*
 * Runs small Lua chunks against the engine through EngineApiFixture and compares what comes back
 * with the expected text, value or error. The table-driven tests hand a chunk to the fixture's Run
 * and check its single result; the longer ones build state in Lua globals, feed input or destroy
 * objects on the C# side, run frames, then read the globals back with another chunk. Frames matter
 * because input, destruction and time take effect as the host runs them, so a check placed before
 * RunFrames sees the earlier state. The fixture resets process-wide state (the Lua service, the
 * script errors, the surface's world), which is why the class belongs to the Lua service
 * collection: xUnit does not run the tests of one collection in parallel.
 */
using System.Runtime.CompilerServices;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;
using QuillMoor.Engine.UI;
using QuillMoor.Lua.Tests.Client;

namespace QuillMoor.Lua.Tests.Api;

/// <summary>The engine surface driven from Lua, one table of cases per type: each case is a chunk that answers a string.</summary>
[Collection(LuaServiceCollection.NAME)]
public sealed class EngineApiTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every case, so each chunk starts with a fresh world and
    /// Lua state, and globals or objects with the same name in two cases cannot meet.
    /// </summary>
    readonly EngineApiFixture f = new();

    // A half-second clip for the audio cases.
    public EngineApiTests() => f.Lua.SetGlobal("clip", new AudioClip("beep", "wav", WavFile.Encode(new short[4000], 8000)));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Chunks join or tostring their findings so that one string covers several checks. Child
    /// indexes start at 1. SceneObject.Find passes over inactive objects, hence "falsenil":
    /// ActiveSelf is false and the search gives nil. In the clone case "p1false" reads as name p,
    /// one child, not equal to its source. The last case uses Lua's "and": it gives the layer, "0",
    /// if the handles are equal and "false" if they are not.
    /// </summary>
    [Theory]
    [InlineData("local o = SceneObject.Create('a') return o.Name", "a")]
    [InlineData("local o = SceneObject.Create('a') o.Name = 'b' return tostring(SceneObject.Find('b') == o)", "true")]
    [InlineData("local p = SceneObject.Create('p') local c = SceneObject.Create('c', p) return tostring(c:GetParent() == p and p:GetChild(1) == c and p:GetChildCount() == 1)", "true")]
    [InlineData("local p = SceneObject.Create('p') SceneObject.Create('c', p) return tostring(SceneObject.Find('p/c').Name)", "c")]
    [InlineData("local p = SceneObject.Create('p') local c = SceneObject.Create('c', SceneObject.Create('m', p)) return tostring(p:Find('m/c') == c)", "true")]
    [InlineData("local o = SceneObject.Create('a') o:SetActive(false) return tostring(o.ActiveSelf) .. tostring(SceneObject.Find('a'))", "falsenil")]
    [InlineData("local p = SceneObject.Create('p') local c = SceneObject.Create('c') c:SetParent(p) c:SetParent(nil) return tostring(c:GetParent())", "nil")]
    [InlineData("local p = SceneObject.Create('p') SceneObject.Create('x', p) local k = p:Clone() return k.Name .. #k:GetChildren() .. tostring(k == p)", "p1false")]
    [InlineData("local o = SceneObject.Create('a') local t = o:AddComponent('Text') return tostring(o:GetComponent('Text') == t and t.SceneObject == o and o:GetComponent('Image') == nil)", "true")]
    [InlineData("local o = SceneObject.Create('a') return tostring(o:GetOrAddComponent('Image') == o:GetOrAddComponent('Image'))", "true")]
    [InlineData("local o = SceneObject.Create('a') return tostring(o.Transform:GetSceneObject() == o and o.Layer)", "0")]
    public void Scene_objects(string chunk, string expected) => Assert.Equal(expected, f.Run(chunk));

    /// <summary>
    /// Vectors cross into Lua as separate numbers, not as tables, so extra parentheses around a
    /// call keep just x. With the parent at 10, local 1 gives world 11, and world 4 gives local 4 -
    /// 10 = -6. In the last case select('#') counts results: three for a position, four for a
    /// rotation and none for a setter, joined as "340". Components are floats and so print with a
    /// decimal part, unlike an integer such as Layer.
    /// </summary>
    [Theory]
    [InlineData("local t = SceneObject.Create('a').Transform t:SetLocalPosition(1, 2, 3) local x, y, z = t:GetLocalPosition() return x .. ',' .. y .. ',' .. z", "1.0,2.0,3.0")]
    [InlineData("local p = SceneObject.Create('p') p.Transform:SetLocalPosition(10, 0, 0) local t = SceneObject.Create('c', p).Transform t:SetLocalPosition(1, 0, 0) return tostring((t:GetPosition()))", "11.0")]
    [InlineData("local p = SceneObject.Create('p') p.Transform:SetLocalPosition(10, 0, 0) local t = SceneObject.Create('c', p).Transform t:SetPosition(4, 0, 0) return tostring((t:GetLocalPosition()))", "-6.0")]
    [InlineData("local t = SceneObject.Create('a').Transform t:SetLocalEulerAngles(0, 0, 90) local x, y, z = t:GetLocalEulerAngles() return string.format('%.1f', z)", "90.0")]
    [InlineData("local t = SceneObject.Create('a').Transform t:SetLocalScale(2, 3, 1) local x, y = t:GetLocalScale() return x .. ',' .. y", "2.0,3.0")]
    [InlineData("local t = SceneObject.Create('a').Transform return select('#', t:GetLocalPosition()) .. select('#', t:GetLocalRotation()) .. select('#', t:SetLocalScale(1, 1, 1))", "340")]
    public void Transforms(string chunk, string expected) => Assert.Equal(expected, f.Run(chunk));

    /// <summary>
    /// The expected numbers follow from the 1280x720 canvas. Stretched anchors with a size delta of
    /// -20 give 1260x700; a pivot at the top left puts the rect's y at -50 for a height of 50;
    /// alpha 0x80 is 128/255, or 0.50. In the horizontal layout, padding leaves 290 of 300 and the
    /// children take 50 + 10 + 50 = 110, so the row starts at 5 + 90 = 95, "b" starts at 155 and
    /// its centre is at 180. Its y of -50 is half the parent's height, measured down from the top.
    /// </summary>
    [Theory]
    [InlineData("local r = SceneObject.Create('a', canvas):GetOrAddComponent('RectTransform') r:SetAnchors(0, 0, 1, 1) r:SetSizeDelta(-20, -20) local w, h = r:GetSize() return w .. 'x' .. h", "1260.0x700.0")]
    [InlineData("local r = SceneObject.Create('a', canvas):GetOrAddComponent('RectTransform') r:SetSize(200, 50) r:SetPivot(0, 1) local x, y, w, h = r:GetRect() return y .. ',' .. w .. ',' .. h", "-50.0,200.0,50.0")]
    [InlineData("local r = SceneObject.Create('a', canvas):GetOrAddComponent('RectTransform') r:StretchToParent() local x, y = r:GetAnchorMax() return x .. ',' .. y", "1.0,1.0")]
    [InlineData("local t = SceneObject.Create('a', canvas):AddComponent('Text') t.Content = '<b>你好</b>' t.FontSize = 30 t:SetAlignment('MiddleCenter') return t.Content .. t.FontSize .. t:GetAlignment() .. tostring(t.SupportRichText)", "<b>你好</b>30MiddleCentertrue")]
    [InlineData("local i = SceneObject.Create('a', canvas):AddComponent('Image') i:SetColor(1, 0.5, 0, 1) local r, g, b, a = i:GetColor() return r .. g .. b .. a", "1.00.50.01.0")]
    [InlineData("local i = SceneObject.Create('a', canvas):AddComponent('Image') i:SetColorHex('#ff000080') local r, g, b, a = i:GetColor() return r .. string.format('%.2f', a)", "1.00.50")]
    [InlineData("local o = SceneObject.Create('a', canvas) o:AddComponent('Image') local b = o:AddComponent('Button') b.Interactable = false return tostring(b.Interactable)", "false")]
    [InlineData("local i = SceneObject.Create('a', canvas):AddComponent('Image') i.FillAmount = 0.25 i.RaycastTarget = false return i.FillAmount .. tostring(i.RaycastTarget)", "0.25false")]
    [InlineData("local p = SceneObject.Create('p', canvas) p:GetOrAddComponent('RectTransform'):SetSize(300, 100) local g = p:AddComponent('HorizontalLayoutGroup') g.Spacing = 10 g:SetPadding(5, 5, 5, 5) g:SetChildAlignment('MiddleCenter') for _, n in ipairs({ 'a', 'b' }) do SceneObject.Create(n, p):GetOrAddComponent('RectTransform'):SetSize(50, 20) end g:Arrange() local x, y = p:Find('b'):GetComponent('RectTransform'):GetAnchoredPosition() return x .. ',' .. y", "180.0,-50.0")]
    [InlineData("local g = SceneObject.Create('p', canvas):AddComponent('GridLayoutGroup') g:SetCellSize(40, 30) g:SetSpacing(2, 3) g.ColumnCount = 2 local w, h = g:GetCellSize() local l, r = g:GetPadding() return w .. h .. g.ColumnCount .. g:GetChildAlignment() .. l", "40.030.02UpperLeft0.0")]
    [InlineData("local g = SceneObject.Create('p', canvas):AddComponent('VerticalLayoutGroup') g.ChildControlWidth = true return tostring(g.ChildControlWidth) .. tostring(g.ChildControlHeight) .. g.Spacing", "truefalse0.0")]
    public void User_interface(string chunk, string expected) => Assert.Equal(expected, f.Run(chunk));

    /// <summary>
    /// The clip set in the constructor has 4000 samples at 8000 per second, which gives the length
    /// of 0.5. Starting music again replaces the source: the first one stops playing, Audio.Music
    /// is the second, and it loops without being asked to. Volumes are clamped to 0 to 1, so 2
    /// reads back as 1.0 and -1 as 0.0, whereas an out-of-range pitch raises an error, as the table
    /// of bad calls shows.
    /// </summary>
    [Theory]
    [InlineData("local s = Audio.Play(clip) return s.Clip.Name .. tostring(s.IsPlaying) .. s.Length", "beeptrue0.5")]
    [InlineData("local s = Audio.Play(clip, 0.5, true) s.Pitch = 2 return s.Volume .. tostring(s.Loop) .. s.Pitch", "0.5true2.0")]
    [InlineData("local s = Audio.Play(clip) s:Pause() local p = s.IsPaused s:Resume() s:Stop() return tostring(p) .. tostring(s.IsPlaying) .. tostring(s.IsPaused)", "truefalsefalse")]
    [InlineData("local m = Audio.PlayMusic(clip) local again = Audio.PlayMusic(clip, 0.5) return tostring(Audio.Music == again and not m.IsPlaying and again.Loop)", "true")]
    [InlineData("Audio.PlayMusic(clip) Audio.StopMusic() return tostring(Audio.Music)", "nil")]
    [InlineData("Audio.Play(clip) Audio.PlayMusic(clip) Audio.StopAll() return tostring(Audio.Music)", "nil")]
    [InlineData("Audio.MasterVolume = 2 Audio.MusicVolume = 0.25 Audio.EffectsVolume = -1 return Audio.MasterVolume .. ',' .. Audio.MusicVolume .. ',' .. Audio.EffectsVolume", "1.0,0.25,0.0")]
    [InlineData("return tostring(Audio.DeviceReady)", "true")]
    public void Audio(string chunk, string expected) => Assert.Equal(expected, f.Run(chunk));

    /// <summary>
    /// Errors raised by the engine surface must reach the caller as a LuaException whose text names
    /// the offending value. Argument numbers leave out the object before the colon: in
    /// SetLocalPosition(1, 2) the missing z is argument 3. Names have to match exactly, so 'Esc' is
    /// refused where 'Escape' is accepted.
    /// </summary>
    [Theory]
    [InlineData("SceneObject.Create('a'):AddComponent('Nope')", "no component type \"Nope\"")]
    [InlineData("SceneObject.Create('a', canvas):AddComponent('Text'):SetAlignment('Middle')", "no alignment \"Middle\"")]
    [InlineData("SceneObject.Create('a', canvas):AddComponent('GridLayoutGroup'):SetChildAlignment('Centre')", "no alignment \"Centre\"")]
    [InlineData("SceneObject.Create('a').Transform:SetLocalPosition(1, 2)", "bad argument #3 'position.Z' (number expected, got no value)")]
    [InlineData("SceneObject.Create('a'):On('tap', function() end)", "no pointer event \"tap\"")]
    [InlineData("Input.GetKey('Esc')", "no key \"Esc\"")]
    [InlineData("Time.TimeScale = -1", "time scale must be a finite number")]
    [InlineData("Audio.Play(nil)", "AudioClip expected")]
    [InlineData("Audio.Play(clip).Pitch = 9", "pitch must be 0.25 to 4")]
    [InlineData("SceneObject.Create('a').Transform = nil", "Transform is read-only")]
    public void Bad_calls_say_what_was_wrong(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => f.Run(chunk));
        // A substring check leaves room for text around the message, such as a chunk name and
        // line.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Covers property reads and writes, method calls, and passing the dead object as an argument,
    /// through handles to the object, its transform and a component.
    /// </summary>
    [Theory]
    [InlineData("local _ = obj.Name")]
    [InlineData("obj:SetActive(true)")]
    [InlineData("local _ = obj.Transform")]
    [InlineData("tr:SetLocalPosition(1, 2, 3)")]
    [InlineData("text.Content = 'x'")]
    [InlineData("SceneObject.Create('child', obj)")]
    public void A_call_on_a_destroyed_object_fails_and_says_so(string call)
    {
        // The three names are globals on purpose: a local would end with this chunk, and the later
        // chunks need the same handles.
        f.Run("obj = SceneObject.Create('doomed', canvas) tr = obj.Transform text = obj:AddComponent('Text') obj:Destroy()");
        // Destroy is deferred to the end of the frame, so the object still counts as alive here.
        Assert.Equal(true, f.Run("return SceneObject.IsAlive(obj)"));
        f.Host.RunFrames(1);
        // The "or" chain is false just when all three are dead: the transform and the component go
        // together with their object.
        Assert.Equal(false, f.Run("return SceneObject.IsAlive(obj) or SceneObject.IsAlive(tr) or SceneObject.IsAlive(text)"));
        var e = Assert.Throws<LuaException>(() => f.Run(call));
        Assert.Contains("has been destroyed", e.Message);
    }

    /// <summary>
    /// The script's global "kept" still holds its handle throughout, so the test passes only if
    /// that handle does not root the engine object on the .NET side.
    /// </summary>
    [Fact]
    public void A_handle_a_script_keeps_never_keeps_its_destroyed_object_alive()
    {
        // The strong reference stays inside Build; this method receives a weak one, as a local
        // here could itself keep the object alive.
        WeakReference alive = Build(f);
        f.Run("kept:Destroy()");
        // Destroyed at the end of the frame; the canvas lets go of its graphics in the next.
        f.Host.RunFrames(2);
        // One collection may not be enough: finalizers can release further objects, which a later
        // round then collects. The loop ends early once the object is gone.
        for (int i = 0; i < 3 && alive.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(alive.IsAlive);
        // The handle must still answer with a clear error after its object's memory has been
        // reclaimed, not just after Destroy.
        var e = Assert.Throws<LuaException>(() => f.Run("return kept.Name"));
        Assert.Contains("SceneObject has been destroyed", e.Message);

        // If the JIT inlined this function, the result of GetGlobal could stay in the caller's
        // frame and keep the object reachable through the collections.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static WeakReference Build(EngineApiFixture f)
        {
            // The click function refers to its own button: the handle cycle must not keep it either.
            f.Run("kept = SceneObject.Create('kept', canvas) kept:AddComponent('Image') local b = kept:AddComponent('Button') b:OnClick(function() print(b.Interactable, kept.Name) end)");
            return new WeakReference(f.Lua.GetGlobal("kept"));
        }
    }

    [Fact]
    public void A_click_on_a_script_built_button_reaches_its_function_through_the_hosts_input()
    {
        // With its default placement at the canvas centre, the 200x80 button spans x 540 to 740
        // and y 320 to 400. The click goes to a button callback and the pointer events to handlers
        // set with On, so the two routes are recorded separately in "clicks" and "events".
        f.Run("""
            clicks, events = 0, {}
            local obj = SceneObject.Create('Start', canvas)
            local rect = obj:GetOrAddComponent('RectTransform')
            rect:SetSize(200, 80)
            obj:AddComponent('Image')
            local button = obj:AddComponent('Button')
            button:OnClick(function() clicks = clicks + 1 end)
            for _, name in ipairs({ 'down', 'up', 'click', 'enter' }) do
              obj:On(name, function(x, y) events[#events + 1] = name .. ' ' .. x .. ' ' .. y end)
            end
            """);
        f.Host.Input.Click(640, 360);
        f.Host.RunFrames(3);
        // Lua numbers arrive in C# as double, even a count that is an integer in Lua, so the
        // expected value has to be 1.0 and not 1.
        Assert.Equal(1.0, f.Run("return clicks"));
        // Order is part of the check: entering precedes the press, and the click follows the
        // release.
        Assert.Equal("enter 640.0 360.0,down 640.0 360.0,up 640.0 360.0,click 640.0 360.0", f.Run("return table.concat(events, ',')"));

        // A point outside the button must leave the count at 1.
        f.Host.Input.Click(10, 10);
        f.Host.RunFrames(3);
        Assert.Equal(1.0, f.Run("return clicks"));
    }

    [Fact]
    public void A_templates_button_calls_its_method_on_the_script_class_above_it()
    {
        // The instance keeps its own count and the name of the node it was given, so the test can
        // tell both that the method ran and which object was passed.
        f.Run("""
            Window = {} Window.__index = Window
            function Window.New() return setmetatable({ oks = 0 }, Window) end
            function Window:OnOk(node) self.oks = self.oks + 1 self.node = node.Name end
            """);
        SceneObject template = SceneObject.CreateTemplate("Window");
        template.AddComponent<RectTransform>();
        // The class name is set on the template's component and no SetClass call follows: the
        // instantiated copy makes its Lua instance from it.
        template.AddComponent(new LuaBehaviourBase { luaClass = "Window" });
        SceneObject ok = SceneObject.CreateTemplate("Ok");
        // The button's place below the window is what links them: the method name is on the
        // button, the class with that method on its parent.
        ok.Transform.SetParent(template.Transform);
        ok.AddComponent<RectTransform>().SetSize(new System.Numerics.Vector2(200, 80));
        ok.AddComponent<Image>();
        ok.AddComponent<Button>();
        ok.AddComponent(new LuaButtonMethod { method = "OnOk" });

        SceneObject window = f.World.Instantiate(template, f.Canvas.Transform);
        f.Host.RunFrames(1);
        f.Host.Input.Click(640, 360);
        f.Host.RunFrames(3);
        // The table is read from the instantiated copy, because that is the instance the click
        // reaches.
        LuaTableProxy table = window.GetComponent<LuaBehaviourBase>()!.table!;
        Assert.Equal(1.0, table.GetData("oks"));
        // The method is passed the button's object, not the window that carries the class.
        Assert.Equal("Ok", table.GetData("node"));

        // The variable moves from the template's button to the one in the live window; disabling
        // the template's would not affect the copy on screen.
        ok = window.Transform.Find("Ok")!.SceneObject;
        ok.GetComponent<Button>()!.Interactable = false;
        f.Host.Input.Click(640, 360);
        f.Host.RunFrames(3);
        // A button that is not interactable must not call the method, so the count stays at 1.
        Assert.Equal(1.0, table.GetData("oks"));
    }

    [Fact]
    public void Keys_pointer_time_and_screen_read_the_current_frame()
    {
        // Neither the pointer nor the key is released, so both are still held when the script
        // reads them.
        f.Host.Input.PointerDown(100, 200);
        f.Host.Input.KeyDown(Engine.Input.Key.Escape);
        f.Host.RunFrames(2);
        // Touch indexes start at 1, and a held pointer counts as one touch. GetKeyDown marks the
        // frame of the press while GetKey stays true for as long as the key is held.
        Assert.Equal("true true false 1 100.0 200.0", f.Run("""
            local x, y = Input.GetTouch(1)
            return tostring(Input.GetKeyDown('Escape')) .. ' ' .. tostring(Input.GetKey('Escape')) .. ' ' .. tostring(Input.GetKeyUp('Escape'))
              .. ' ' .. Input.GetTouchCount() .. ' ' .. x .. ' ' .. y
            """));
        // One more frame ends the press edge although the key is still down.
        f.Host.RunFrames(1);
        Assert.Equal(false, f.Run("return Input.GetKeyDown('Escape')"));
        // The scale is set between frames, so another frame has to run before the delta times
        // reflect it.
        f.Run("Time.TimeScale = 0.5");
        f.Host.RunFrames(1);
        // At scale 0.5 the scaled delta is half the unscaled one; the tolerance absorbs
        // floating-point rounding.
        Assert.Equal("0.5 true 1280x720", f.Run("return Time.TimeScale .. ' ' .. tostring(math.abs(Time.DeltaTime - Time.UnscaledDeltaTime / 2) < 1e-6) .. ' ' .. Screen.Width .. 'x' .. Screen.Height"));
    }

    [Fact]
    public void An_error_repeated_every_frame_is_logged_once_with_its_count()
    {
        using var log = new LogCapture();
        f.Run("broken = SceneObject.Create('b', canvas) broken:AddComponent('Image') broken:On('click', function() error('boom') end)");
        // Ten clicks make the handler fail ten times, with frames run after each so that its
        // events are delivered.
        for (int i = 0; i < 10; i++)
        {
            f.Host.Input.Click(640, 360);
            f.Host.RunFrames(3);
        }
        string[] lines = log.Lines.Select(l => l.Text).Where(l => l.Contains("boom")).ToArray();
        // Ten failures leave two lines: the first names the event and the object, the second
        // carries the total.
        Assert.Equal(2, lines.Length);
        Assert.Contains("pointer click on \"b\"", lines[0]);
        // The closing log tag and the white space around it are stripped first, so that the count
        // is the end of the text.
        Assert.EndsWith("(10 times)", lines[1].TrimEnd().Replace("[/ERROR]", "").TrimEnd());
    }
}
