using QuillMoor.Client.Lua;
using QuillMoor.Client.Lua.Api;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// A window built only by a script through the engine surface (a panel, texts, a picture from a bundle of the
/// demo's content, a button), on screen in the real window, and the same window after the button was clicked
/// with the X server's own pointer (the X test extension), so the click comes through the window host's input.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ScriptWindowTests : IDisposable
{
    const string BUILD = """
        clicks = 0
        local panel = SceneObject.Create("ScriptWindow", canvas)
        panel:GetOrAddComponent("RectTransform"):StretchToParent()
        panel:AddComponent("Image"):SetColorHex("#203040")

        local function place(obj, ax, ay, w, h)
          local r = obj:GetOrAddComponent("RectTransform")
          r:SetAnchors(ax, ay, ax, ay)
          r:SetSize(w, h)
          r:SetAnchoredPosition(0, 0)
          return obj
        end

        title = place(SceneObject.Create("Title", panel), 0.5, 0.85, 900, 90):AddComponent("Text")
        title.Content = "脚本建的窗口"
        title.FontSize = 64
        title:SetAlignment("MiddleCenter")

        local hero = place(SceneObject.Create("Hero", panel), 0.25, 0.45, 160, 240):AddComponent("Image")
        hero.Sprite = heroSprite
        hero.PreserveAspect = true

        local plate = place(SceneObject.Create("Button", panel), 0.6, 0.3, 320, 100)
        plate:AddComponent("Image"):SetColorHex("#c04030")
        local button = plate:AddComponent("Button")
        local label = place(SceneObject.Create("Label", plate), 0.5, 0.5, 320, 100):AddComponent("Text")
        label.Content = "点我"
        label.FontSize = 40
        label:SetAlignment("MiddleCenter")
        label.RaycastTarget = false

        button:OnClick(function()
          clicks = clicks + 1
          title.Content = "按钮已点击 " .. clicks
          label.Content = "好了"
          panel:GetComponent("Image"):SetColorHex("#306030")
        end)
        """;

    static readonly Color before = Color.FromHex("#203040");
    static readonly Color after = Color.FromHex("#306030");

    readonly WindowFixture w;
    SceneObject? canvas;

    public ScriptWindowTests(WindowFixture window) => w = window;

    public void Dispose()
    {
        if (canvas != null)
        {
            w.Remove(canvas);
        }
        w.OnWindow(() =>
        {
            EngineSurface.World = null;
            LuaSvrManager.ResetInstance();
        });
    }

    [Fact]
    public void A_window_built_only_by_a_script_shows_and_answers_a_click_through_the_window()
    {
        Sprite heroSprite = HeroFromBundle();
        w.OnWindow(() =>
        {
            LuaSvrManager.ResetInstance();
            LuaSvrManager manager = LuaSvrManager.GetInstance();
            manager.Context = new WindowHostContext(w.DataDir);
            manager.Initialize(null, null);
            EngineSurface.World = w.World;
            manager.SetupGlobals(new object(), 1280, 720);
            EventSystem.Create(w.World);
            canvas = w.World.CreateObject("ScriptCanvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>().SortingOrder = 100;
            LuaState lua = manager.LuaState!;
            lua.SetGlobal("canvas", canvas);
            lua.SetGlobal("heroSprite", heroSprite);
            lua.DoString(BUILD, "script-window");
        });
        w.Step(3);

        // The button's centre on the screen, from the layout the script set (origin bottom left).
        (int bx, int by) = (768, 216);
        w.CheckScreenshot("script-window-before.png", px =>
        {
            px.AssertColor(20, 20, before);
            px.AssertColor(bx - 140, by, Color.FromHex("#c04030"));
            Assert.True(Differs(px, 320, 324, 60, 100, before) > 2000, "the hero picture is not on the panel");
            Assert.True(Differs(px, 640, 612, 420, 40, before) > 500, "the title text is not drawn");
        });

        XPointer.Click(w, bx, by);
        w.StepUntil(() => w.OnWindow(() => LuaSvrManager.GetInstance().LuaState!.GetGlobal("clicks")) is 1.0, "the button's Lua function");
        w.Step(2);

        w.CheckScreenshot("script-window-after.png", px =>
        {
            px.AssertColor(20, 20, after);
            px.AssertColor(1260, 700, after);
            Assert.True(Differs(px, 640, 612, 420, 40, after) > 500, "the new title text is not drawn");
        });
        Assert.Equal("按钮已点击 1", w.OnWindow(() => LuaSvrManager.GetInstance().LuaState!.DoString("return title.Content")));

        // A click shorter than a frame: the press and the release both reach the window between two frames.
        QuickClickBetweenTwoFrames(bx, by);
        w.StepUntil(() => w.OnWindow(() => LuaSvrManager.GetInstance().LuaState!.GetGlobal("clicks")) is 2.0, "the second click, shorter than a frame");
    }

    static Sprite HeroFromBundle()
    {
        string file = Directory.GetFiles(Path.Combine(Repository.BuiltContent, "StreamingAssets"), "unit$hero$hero.png.single", SearchOption.AllDirectories).Single();
        AssetBundle bundle = AssetBundle.LoadFromFile(file, Path.GetFileName(file));
        object[] objects = bundle.LoadAllAssets();
        return objects.OfType<Sprite>().FirstOrDefault() ?? Sprite.FromTexture(objects.OfType<Texture2D>().Single());
    }

    /// <summary>Pixels of a box (centre, half sizes) that differ clearly from a colour.</summary>
    static int Differs(Pixels px, int cx, int cy, int hw, int hh, Color colour)
    {
        int n = 0;
        for (int y = cy - hh; y < cy + hh; y++)
        {
            for (int x = cx - hw; x < cx + hw; x++)
            {
                (byte r, byte g, byte b, _) = px[x, y];
                n += Math.Abs(r - colour.R8) + Math.Abs(g - colour.G8) + Math.Abs(b - colour.B8) > 60 ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>
    /// Presses and releases the X pointer's first button over the window point with no frame in between:
    /// the window host samples its events after each (as it does while it waits out a frame), so both are
    /// queued before the next frame runs.
    /// </summary>
    void QuickClickBetweenTwoFrames(int x, int y)
    {
        IntPtr display = XPointer.Open();
        try
        {
            XPointer.MoveOver(w, display, x, y);
            w.Step(3);
            int queued = w.OnWindow(() => w.Host.Input.Queued);
            XPointer.XTestFakeButtonEvent(display, 1, 1, 0);
            XPointer.XFlush(display);
            queued = SampleUntilQueued(queued, "the press");
            XPointer.XTestFakeButtonEvent(display, 1, 0, 0);
            XPointer.XFlush(display);
            SampleUntilQueued(queued, "the release");
        }
        finally
        {
            XPointer.XCloseDisplay(display);
        }
    }

    /// <summary>Polls the window's events (no frame) until the host's input queue holds more than <paramref name="queued"/> changes.</summary>
    int SampleUntilQueued(int queued, string what)
    {
        int now = queued;
        Wait.Until(() =>
        {
            now = w.OnWindow(() =>
            {
                Gl.RlWindow.PollEvents();
                w.Host.Input.Sample();
                return w.Host.Input.Queued;
            });
            return now > queued;
        }, what + " to reach the window", TimeSpan.FromSeconds(Wait.DEFAULT_SECONDS), () => Thread.Sleep(5));
        return now;
    }

    sealed class WindowHostContext(string root) : ILuaHostContext
    {
        public string LocalResPath => root;

        public bool Editor => false;

        public string CurrentFolder => root;

        public ILuaScriptSource? LuaAssetLoader => null;

        public void ShowRepairPrompt(string message)
        {
        }
    }
}
