/*
 * Builds asset bundles with AssetBundleWriter, loads the bytes again through AssetBundle, and
 * compares the objects that come out with the ones that went in. The main fixture is
 * TestBundles.Everything, whose objects are addressed here by their position in the file, from the
 * atlas at 0 to the template at 8, so adding to the fixture or reordering it shifts these indexes.
 * Other tests write small bundles of their own to check stable output, references between bundles
 * and the errors raised by the writer. Most checks on references use Assert.Same, because a loaded
 * object has to share instances with the rest of its bundle and not hold equal copies.
 */
using System.Numerics;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Tests.Assets;

public class AssetBundleRoundTripTests
{
    /// <summary>
    /// Walks the fixture in the order it was written. The expected values are the literals in
    /// TestBundles.Everything, so the two must be changed together.
    /// </summary>
    [Fact]
    public void Every_kind_reads_back_as_written_in_file_order()
    {
        AssetBundle bundle = TestBundles.Load(TestBundles.Everything().ToArray());
        object[] all = bundle.LoadAllAssets();

        // The shader is listed as "Test/Tint" because it was added without an asset name and falls
        // back on its own Name.
        Assert.Equal(["atlas", "1", "2", "main.lua", "click", "droid", "Test/Tint", "skin", "Window"], bundle.GetAllAssetNames());
        Assert.Equal(["texture", "sprite", "sprite", "text", "audio", "font", "shader", "material", "template"],
            Enumerable.Range(0, bundle.Count).Select(bundle.GetObjectKind));

        var atlas = Assert.IsType<Texture2D>(all[0]);
        Assert.Equal((8, 4, FilterMode.Point, WrapMode.Repeat), (atlas.Width, atlas.Height, atlas.FilterMode, atlas.WrapMode));
        // Pixel (7, 3) is the last column and row of the 8 by 4 image, so a picture cut short in
        // decoding would show here.
        Assert.Equal(Color.Red, atlas.GetPixel(7, 3));
        var one = Assert.IsType<Sprite>(all[1]);
        // The sprite must point at the very texture loaded as object 0, not at a second decoded
        // copy.
        Assert.Same(atlas, one.Texture);
        Assert.Equal((new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.25f), 32f, "1"), (one.Rect, one.Pivot, one.PixelsPerUnit, one.Name));
        Assert.Equal("print('你好')", Assert.IsType<TextAsset>(all[3]).Text);
        var clip = Assert.IsType<AudioClip>(all[4]);
        // The fixture passes "WAV" in capitals; the loaded clip reports the format in lower case.
        Assert.Equal("wav", clip.Format);
        Assert.Equal([1, 2, 3], clip.Data);
        Assert.Equal(TestBundles.fontBytes, Assert.IsType<FontAsset>(all[5]).Data);
        var shader = Assert.IsType<Shader>(all[6]);
        Assert.Equal(["MAIN", "ADD"], shader.Passes.Select(p => p.Name));
        Assert.Equal(("v2", "f2", BlendMode.Additive), (shader.Passes[1].VertexSource, shader.Passes[1].FragmentSource, shader.Passes[1].Blend));
        var skin = Assert.IsType<Material>(all[7]);
        Assert.Same(shader, skin.Shader);
        Assert.Equal(("skin", 2500, 0.5f), (skin.Name, skin.RenderQueue, skin.GetFloat("_Cutoff")));
        Assert.Same(atlas, skin.MainTexture);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), skin.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), skin.GetVector("_Wave"));
        Assert.True(skin.IsKeywordEnabled("GREY"));

        var root = Assert.IsType<SceneObject>(all[8]);
        Assert.True(root.IsTemplate);
        Assert.Equal(("Window", "UI", 5), (root.Name, root.Tag, root.Layer));
        // Children keep the order in which they were parented to the root.
        Assert.Equal(["Icon", "Hidden"], root.Transform.Children.Select(c => c.Name));
        SceneObject icon = root.Transform.GetChild(0).SceneObject;
        SceneObject hidden = root.Transform.GetChild(1).SceneObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), icon.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), icon.Transform.LocalScale);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), icon.Transform.LocalRotation);

        var renderer = icon.GetComponent<SpriteRenderer>()!;
        Assert.Same(one, renderer.Sprite);
        Assert.Same(skin, renderer.Material);
        Assert.Equal((Color.Green, 3), (renderer.Color, renderer.SortingOrder));

        var linker = root.GetComponent<Linker>()!;
        Assert.False(linker.Enabled);
        // The extremes matter: long.MinValue needs all 64 bits, 200 does not fit a signed byte,
        // and Math.PI would lose digits if it were stored as a float.
        Assert.Equal((-42, long.MinValue, (byte)200, 2.5f, Math.PI, true, "窗口", LinkMode.Bounce),
            (linker.count, linker.big, linker.small, linker.speed, linker.precise, linker.flag, linker.label, linker.mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(3, 4, 5), new Vector4(6, 7, 8, 9)), (linker.size, linker.offset, linker.extra));
        Assert.Equal((new Quaternion(0, 0, 0.6f, 0.8f), Color.Red, new Rect(1, 2, 3, 4)), (linker.turn, linker.tint, linker.area));
        // References inside the template resolve to the loaded hierarchy: target to the Icon's
        // Transform, owner to the Hidden object, renderer to the component on Icon.
        Assert.Same(icon.Transform, linker.target);
        Assert.Same(hidden, linker.owner);
        Assert.Same(renderer, linker.renderer);
        Assert.Same(all[2], linker.icon);
        // Sprite "1" fills slots 0 and 2, so a repeated reference must keep both its place and its
        // identity.
        Assert.Equal([one, all[2], one], linker.frames);
        Assert.Equal(["a", "b"], linker.tags);
        Assert.Same(all[3], linker.script);
        Assert.Same(all[5], linker.font);
        Assert.Same(skin, linker.Skin);
        Assert.Null(linker.Mesh);

        // A second LoadAllAssets hands back the instances of the first call, and a lookup by name
        // reaches the same ones. A name that exists under another type gives null, not an
        // exception.
        Assert.Same(root, bundle.LoadAllAssets()[8]);
        Assert.Same(skin, bundle.LoadAsset<Material>("skin"));
        Assert.Null(bundle.LoadAsset<Texture2D>("skin"));
    }

    /// <summary>
    /// Output must depend on content alone. Two separately built fixtures have no object in common,
    /// yet their bytes must match.
    /// </summary>
    [Fact]
    public void Same_objects_give_identical_bytes_whatever_order_properties_were_set_in()
    {
        Assert.Equal(TestBundles.Everything().ToArray(), TestBundles.Everything().ToArray());

        // Fills one material in the order _A, _B, _C or the reverse. Equal results mean the order
        // of insertion does not leak into the file.
        byte[] Build(bool reversed)
        {
            var w = new AssetBundleWriter();
            var m = new Material(BuiltinShaders.CreateDefault()) { Name = "m" };
            string[] names = ["_A", "_B", "_C"];
            foreach (string n in reversed ? names.Reverse() : names)
            {
                // Each name is two characters long, so the value is 2 in both runs and only the
                // order differs.
                m.SetFloat(n, n.Length);
                m.SetVector(n, Vector4.One);
                m.EnableKeyword("K" + n);
            }
            w.Add(m);
            return w.ToArray();
        }
        Assert.Equal(Build(false), Build(true));
    }

    /// <summary>
    /// Instantiating a loaded template must point internal references at the clone's own children
    /// and wake the clone only.
    /// </summary>
    [Fact]
    public void A_clone_of_a_loaded_template_lives_in_the_world_with_remapped_references()
    {
        using var t = new TestWorld();
        var root = (SceneObject)TestBundles.Load(TestBundles.Everything().ToArray()).LoadAllAssets()[^1];
        // The fixture stores its Linker disabled, so it is switched on before Instantiate to make
        // the clone from an enabled component.
        root.GetComponent<Linker>()!.Enabled = true;

        SceneObject clone = t.World.Instantiate(root);
        var linker = clone.GetComponent<Linker>()!;
        // In the template, target is the Transform of Icon, the first child. In the clone it must
        // be the clone's first child, or moving one window would move the other.
        Assert.Same(clone.Transform.GetChild(0), linker.target);
        Assert.Same(clone.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>(), linker.renderer);
        Assert.True(linker.IsAwake);
        Assert.False(root.GetComponent<Linker>()!.IsAwake);
    }

    /// <summary>
    /// Loads the same bytes twice: first with a resolver that supplies the outside objects, then
    /// without one to see the fallbacks.
    /// </summary>
    [Fact]
    public void References_into_other_bundles_go_through_the_resolver()
    {
        var shared = new AssetBundleWriter();
        Texture2D atlas = shared.AddTexture("atlas", TestPng.Solid(4, 4, 0, 0, 255));
        AssetBundle sharedBundle = AssetBundle.LoadFromMemory(shared.ToArray(), "shared.folder");
        // This is the loaded texture, a different instance from the writer's atlas above; the
        // resolver hands it out later.
        var loadedAtlas = (Texture2D)sharedBundle.LoadAllAssets()[0];

        var w = new AssetBundleWriter();
        // Marks the atlas as living in another bundle, so only a reference to it is written. The
        // sprite is therefore object 0 of this bundle and the material object 1.
        w.AddExternal(atlas, "shared.folder", "atlas");
        w.AddSprite("s", atlas, new Rect(0, 0, 2, 2), Vector2.Zero);
        // The shader is neither added nor declared external. It is written as a reference by name
        // with an empty bundle name, as the expected list below shows.
        var material = new Material(new Shader("Shared/Shader", [new ShaderPass("P", "v", "f")])) { Name = "m" };
        w.Add(material);
        byte[] data = w.ToArray();

        var asked = new List<AssetReference>();
        var sharedShader = new Shader("Shared/Shader", [new ShaderPass("P", "v", "f")]);
        object[] all = AssetBundle.LoadFromMemory(data, "user.single", new AssetBundleLoadOptions
        {
            Resolver = r =>
            {
                asked.Add(r);
                return r.Kind == "shader" ? sharedShader : loadedAtlas;
            },
        }).LoadAllAssets();
        // The resolver is asked once for each outside object, the sprite's texture before the
        // material's shader.
        Assert.Equal([new AssetReference("shared.folder", "texture", "atlas"), new AssetReference("", "shader", "Shared/Shader")], asked);
        Assert.Same(loadedAtlas, ((Sprite)all[0]).Texture);
        Assert.Same(sharedShader, ((Material)all[1]).Shader);

        // Capture has to start before the load, as the warnings are raised while loading.
        using var log = LogCapture.OnThisThread();
        object[] alone = AssetBundle.LoadFromMemory(data, "user.single").LoadAllAssets();
        // Unresolved references do not stop the load: the sprite gets a texture one pixel wide and
        // the material the default shader, with warnings that name the bundle.
        Assert.Equal(1, ((Sprite)alone[0]).Texture.Width);
        Assert.Equal(BuiltinShaders.DEFAULT_NAME, ((Material)alone[1]).Shader.Name);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.WARN && l.Text.Contains("user.single")));
    }

    /// <summary>
    /// Unwritable objects are accepted when added; the first three cases are refused only when
    /// ToArray runs. The messages must identify the culprit, since by then the call that added it
    /// is long past.
    /// </summary>
    [Fact]
    public void The_writer_refuses_what_it_cannot_write_naming_the_object()
    {
        var w = new AssetBundleWriter(TestBundles.types);
        var stray = new Texture2D(2, 2);
        // The texture was never given to this writer, neither by an Add call nor by AddExternal,
        // so the sprite has nothing to refer to.
        w.AddSprite("s", stray, new Rect(0, 0, 1, 1), Vector2.Zero);
        Assert.Contains("sprite \"s\"", Assert.Throws<ArgumentException>(() => w.ToArray()).Message);

        var w2 = new AssetBundleWriter(TestBundles.types);
        SceneObject root = SceneObject.CreateTemplate("R");
        // "Elsewhere" is the root of its own hierarchy and not a child of R, so no reference
        // within the template can describe it.
        root.AddComponent<Linker>().owner = SceneObject.CreateTemplate("Elsewhere");
        w2.Add(root);
        Assert.Contains("outside the template", Assert.Throws<ArgumentException>(() => w2.ToArray()).Message);

        // Created without TestBundles.types, so the writer has no codec for Linker.
        var w3 = new AssetBundleWriter();
        SceneObject r3 = SceneObject.CreateTemplate("R");
        r3.AddComponent<Linker>();
        w3.Add(r3);
        Assert.Contains("Linker", Assert.Throws<ArgumentException>(() => w3.ToArray()).Message);

        // The pattern "is var _" matches any value, which lets one expression run both calls. The
        // second reuses the name "s2" and must throw.
        Assert.Throws<ArgumentException>(() => w.AddText("s2", "x") is var _ && w.AddText("s2", "y") != null);
    }
}
