/*
 * Provides the shared fixture for the bundle tests: a component with many kinds of member, a
 * registry that knows it, and a bundle that uses it. Everything builds the objects and returns the
 * writer still open, so a caller turns it into bytes with ToArray and passes those to Load. Both
 * sides use the same registry, since Linker is not a built-in component and has to be registered
 * for writing and for reading. The literals and the order of the Add calls are repeated in the
 * round-trip assertions, so a change here needs one there.
 */
using System.Numerics;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Tests.Assets;

public enum LinkMode
{
    Off,
    Loop,
    /// <summary>
    /// Leaves a gap after 1, so code that confused the value 7 with the position 2 would fail to
    /// read it back.
    /// </summary>
    Bounce = 7,
}

/// <summary>A component with one member of every kind the default codec stores.</summary>
public sealed class Linker : Component
{
    public int count;
    public long big;
    public byte small;
    /// <summary>
    /// The fixture sets 2.5, different from this initial value, so a member that was never read
    /// back would be noticed.
    /// </summary>
    public float speed = 1f;
    public double precise;
    public bool flag;
    public string label = "";
    public LinkMode mode;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 extra;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Rect area;
    public Transform? target;
    public SceneObject? owner;
    public SpriteRenderer? renderer;
    public Sprite? icon;
    public Sprite[] frames = [];
    public List<string> tags = new();
    public TextAsset? script;
    public FontAsset? font;

    /// <summary>
    /// A property among fields, because the codec has to store both.
    /// </summary>
    public Material? Skin { get; set; }

    /// <summary>Not stored: the format has no value for it.</summary>
    public Mesh? Mesh { get; set; }
}

/// <summary>Builds the fixture bundles of the asset tests.</summary>
internal static class TestBundles
{
    /// <summary>
    /// One registry serves the writer in Everything and the reader in Load.
    /// </summary>
    public static readonly AssetTypeRegistry types = CreateTypes();

    static AssetTypeRegistry CreateTypes()
    {
        var types = new AssetTypeRegistry();
        types.RegisterComponent<Linker>("Linker");
        return types;
    }

    /// <summary>
    /// Compared byte for byte after loading; the round-trip test does not open it as a font.
    /// </summary>
    public static readonly byte[] fontBytes = [0, 1, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4];

    /// <summary>One object of every kind; the template last, as the main object.</summary>
    public static AssetBundleWriter Everything()
    {
        var w = new AssetBundleWriter(types);
        // A solid red image, so any pixel can be checked against one colour.
        Texture2D atlas = w.AddTexture("atlas", TestPng.Solid(8, 4, 255, 0, 0), FilterMode.Point, WrapMode.Repeat);
        // The two sprites split the 8 pixel wide atlas: "1" covers x from 0 to 4 and "2" from 4 to
        // 8. Their pivots and scales differ, so a mix-up would show.
        Sprite one = w.AddSprite("1", atlas, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.25f), 32);
        Sprite two = w.AddSprite("2", atlas, new Rect(4, 0, 4, 4), new Vector2(0, 0), 16);
        TextAsset script = w.AddText("main.lua", "print('你好')");
        // Capitals on purpose: the round-trip test expects "wav" from the loaded clip.
        w.AddAudio("click", "WAV", [1, 2, 3]);
        FontAsset font = w.AddFont("droid", fontBytes);
        // Added without a name, so the bundle lists it under the shader's own name. The second
        // pass carries a blend mode to show that passes keep separate settings.
        Shader shader = w.Add(new Shader("Test/Tint", [new ShaderPass("MAIN", "v", "f"), new ShaderPass("ADD", "v2", "f2", BlendMode.Additive)]));
        var material = new Material(shader) { Name = "skin", RenderQueue = 2500 };
        material.SetFloat("_Cutoff", 0.5f);
        material.SetTexture(Material.MAIN_TEXTURE, atlas);
        material.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        material.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        material.EnableKeyword("GREY");
        w.Add("skin", material);

        SceneObject root = SceneObject.CreateTemplate("Window");
        root.Tag = "UI";
        root.Layer = 5;
        SceneObject child = SceneObject.CreateTemplate("Icon");
        // Parented before the local values are set, so those are stored exactly as given below.
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        SceneObject hidden = SceneObject.CreateTemplate("Hidden");
        hidden.Transform.SetParent(root.Transform, worldPositionStays: false);
        hidden.SetActive(false);
        var renderer = child.AddComponent<SpriteRenderer>();
        renderer.Sprite = one;
        renderer.Color = Color.Green;
        renderer.SortingOrder = 3;
        renderer.Material = material;
        var linker = root.AddComponent<Linker>();
        linker.count = -42;
        linker.big = long.MinValue;
        linker.small = 200;
        linker.speed = 2.5f;
        linker.precise = Math.PI;
        linker.flag = true;
        linker.label = "窗口";
        linker.mode = LinkMode.Bounce;
        linker.size = new Vector2(1, 2);
        linker.offset = new Vector3(3, 4, 5);
        linker.extra = new Vector4(6, 7, 8, 9);
        // A unit quaternion: 0.6 squared plus 0.8 squared is 1.
        linker.turn = new Quaternion(0, 0, 0.6f, 0.8f);
        linker.tint = Color.Red;
        linker.area = new Rect(1, 2, 3, 4);
        // These three refer to objects inside the same template, while the sprites, script, font
        // and material below are separate assets added earlier.
        linker.target = child.Transform;
        linker.owner = hidden;
        linker.renderer = renderer;
        linker.icon = two;
        linker.frames = [one, two, one];
        linker.tags = ["a", "b"];
        linker.script = script;
        linker.font = font;
        linker.Skin = material;
        // Stored as disabled, so the enabled flag is covered as well; the clone test has to switch
        // it back on.
        linker.Enabled = false;
        // Added last, so callers can reach the template as the final asset with [^1].
        w.Add("Window", root);
        return w;
    }

    /// <summary>
    /// With no resolver given, references to other bundles fall back as they do in a plain load.
    /// </summary>
    public static AssetBundle Load(byte[] data, string name = "everything.single", Func<AssetReference, object?>? resolver = null) =>
        AssetBundle.LoadFromMemory(data, name, new AssetBundleLoadOptions { Types = types, Resolver = resolver });
}
