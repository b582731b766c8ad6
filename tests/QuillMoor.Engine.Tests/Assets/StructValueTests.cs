/*
 * Checks how struct values inside components are stored in asset bundles and read back. Each test
 * attaches a holder component to a template, writes it with AssetBundleWriter, loads the bytes and
 * inspects the struct, or asks the codec directly which members it stores. The holders are
 * registered under the one name "Holder", so a file written from one component type can be opened
 * as another; that is how changed and mismatched layouts are simulated. Writer and loader
 * therefore need registries that agree on the name, though not on the type.
 */
using System.Numerics;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests.Assets;

public class StructValueTests
{
    /// <summary>
    /// Mixes a public field with a property, as both sorts of member must survive.
    /// </summary>
    public struct Frame
    {
        public Texture2D? texture;
        public Vector2 Offset { get; set; }
    }

    /// <summary>
    /// Nests a struct, a list of structs and an object reference, so references have to be resolved
    /// at several depths.
    /// </summary>
    public struct Look
    {
        public Frame frame;
        public List<Frame> extra;
        public string Label { get; set; }
        public SceneObject? target;
    }

    /// <summary>
    /// The layout in the file. It shares only the member "kept" with NewLook, the layout used for
    /// reading.
    /// </summary>
    public struct OldLook
    {
        public float gone;
        public int kept;
    }

    public struct NewLook
    {
        public int kept;
        public float added;
    }

    /// <summary>
    /// Its private field has no public member that can set it, so storing Shown alone would
    /// silently lose the value of secret. Such a struct is rejected whole.
    /// </summary>
    public struct Hidden
    {
        int secret;
        public int Shown { get; set; }
        public readonly int Secret => secret;
        public void Hide(int v) => secret = v;
    }

    /// <summary>
    /// Contains a list of itself, so its values can nest without limit and no fixed set of members
    /// describes them.
    /// </summary>
    public struct Chain
    {
        public List<Chain> next;
    }

    /// <summary>
    /// Only Look can be stored; the other two properties are here to be left out by the codec.
    /// </summary>
    public sealed class LookHolder : Component
    {
        public Look Look { get; set; }
        public Hidden Hidden { get; set; }
        public Chain Chain { get; set; }
    }

    public sealed class OldHolder : Component
    {
        public OldLook Value { get; set; } = new() { gone = 1, kept = 1 };
    }

    public sealed class NewHolder : Component
    {
        /// <summary>
        /// The initial values are part of the test: kept must change from 1 to the stored value,
        /// while added must stay 0.5 because the file says nothing about it.
        /// </summary>
        public NewLook Value { get; set; } = new() { kept = 1, added = 0.5f };
    }

    /// <summary>
    /// The component name is the same whatever T is, so two registries can map one stored name to
    /// different types.
    /// </summary>
    static AssetTypeRegistry Registry<T>() where T : Component, new()
    {
        var types = new AssetTypeRegistry();
        types.RegisterComponent<T>("Holder");
        return types;
    }

    /// <summary>
    /// Covers a struct of the engine itself, on a component the default registry already knows; no
    /// registration is needed.
    /// </summary>
    [Fact]
    public void A_buttons_colour_block_survives_writer_and_reader()
    {
        var colors = new ColorBlock(Color.Red, Color.Green, Color.Blue, new Color(0.1f, 0.2f, 0.3f, 0.4f), 2, 0.25f);
        SceneObject root = SceneObject.CreateTemplate("Ok");
        var image = root.AddComponent<Image>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = colors;
        button.Interactable = false;
        var w = new AssetBundleWriter();
        w.Add(root);

        var loaded = (SceneObject)AssetBundle.LoadFromMemory(w.ToArray(), "ok.prefab").LoadAllAssets()[^1];
        Button read = loaded.GetComponent<Button>()!;
        Assert.Equal(colors, read.Colors);
        // The reference must lead to the Image on the loaded object, not to the one used for
        // writing.
        Assert.Same(loaded.GetComponent<Image>(), read.TargetGraphic);
    }

    /// <summary>
    /// Proves the omission by size: a button with untouched colours must give a smaller file than
    /// one with a single altered value.
    /// </summary>
    [Fact]
    public void A_default_colour_block_is_not_written()
    {
        var types = new AssetTypeRegistry();
        var codec = (PropertyComponentCodec<Button>)types.FindComponent("Button")!;
        // Makes sure Colors is a stored member at all, without which the size comparison would say
        // nothing about defaults.
        Assert.Contains(nameof(Selectable.Colors), codec.MemberNames);

        static int Size(Action<Button> setUp)
        {
            SceneObject root = SceneObject.CreateTemplate("B");
            setUp(root.AddComponent<Button>());
            var w = new AssetBundleWriter();
            w.Add(root);
            return w.ToArray().Length;
        }
        Assert.True(Size(_ => { }) < Size(b => b.Colors = b.Colors with { FadeDuration = 1 }));
    }

    [Fact]
    public void Nested_structs_lists_of_structs_and_references_inside_them_resolve()
    {
        AssetTypeRegistry types = Registry<LookHolder>();
        var w = new AssetBundleWriter(types);
        // The texture is added first and becomes object 0, which both frames that use it must
        // share after loading.
        Texture2D texture = w.Add("tex", new Texture2D(2, 2));
        SceneObject root = SceneObject.CreateTemplate("Root");
        SceneObject child = SceneObject.CreateTemplate("Child");
        child.Transform.SetParent(root.Transform, false);
        // The first entry of extra has no texture, so a null reference inside a listed struct is
        // covered next to a real one.
        root.AddComponent<LookHolder>().Look = new Look
        {
            frame = new Frame { texture = texture, Offset = new Vector2(1, 2) },
            extra = [new Frame { Offset = new Vector2(3, 4) }, new Frame { texture = texture }],
            Label = "框",
            target = child,
        };
        w.Add(root);

        object[] all = AssetBundle.LoadFromMemory(w.ToArray(), "look", new AssetBundleLoadOptions { Types = types }).LoadAllAssets();
        var loaded = (SceneObject)all[^1];
        Look look = loaded.GetComponent<LookHolder>()!.Look;
        Assert.Same(all[0], look.frame.texture);
        Assert.Equal(new Vector2(1, 2), look.frame.Offset);
        Assert.Equal(2, look.extra.Count);
        Assert.Equal((null, new Vector2(3, 4)), (look.extra[0].texture, look.extra[0].Offset));
        Assert.Same(all[0], look.extra[1].texture);
        Assert.Equal("框", look.Label);
        // The target was the child of the written template and must now be the child of the loaded
        // one.
        Assert.Same(loaded.Transform.GetChild(0).SceneObject, look.target);
    }

    [Fact]
    public void Structs_with_hidden_state_or_without_a_depth_bound_are_not_stored()
    {
        var codec = (PropertyComponentCodec<LookHolder>)Registry<LookHolder>().FindComponent("Holder")!;
        // Hidden and Chain are missing from the list: a member with an unsuitable struct type is
        // skipped, and the component stays usable.
        Assert.Equal(["Look"], codec.MemberNames);
        Assert.Null(StoredStruct.Members(typeof(Hidden)));
        // The counterpart to the null above: a struct whose state can be fully stored does get a
        // member list.
        Assert.NotNull(StoredStruct.Members(typeof(ColorBlock)));
    }

    /// <summary>
    /// Values are matched by member name. The stored gone = 7 has no home in NewLook and is
    /// ignored, and kept = 9 replaces the initial 1.
    /// </summary>
    [Fact]
    public void A_struct_that_changed_since_the_file_was_made_keeps_new_members_and_skips_old_ones()
    {
        var w = new AssetBundleWriter(Registry<OldHolder>());
        SceneObject root = SceneObject.CreateTemplate("Root");
        root.AddComponent<OldHolder>().Value = new OldLook { gone = 7, kept = 9 };
        w.Add(root);

        // Same component name as in the file, but now standing for NewHolder.
        var options = new AssetBundleLoadOptions { Types = Registry<NewHolder>() };
        var loaded = (SceneObject)AssetBundle.LoadFromMemory(w.ToArray(), "changed", options).LoadAllAssets()[^1];
        NewLook value = loaded.GetComponent<NewHolder>()!.Value;
        Assert.Equal((9, 0.5f), (value.kept, value.added));
    }

    /// <summary>
    /// A missing member is tolerated, but a member of the wrong shape is an error: the file holds a
    /// struct for Value where IntHolder has an int.
    /// </summary>
    [Fact]
    public void A_struct_value_where_the_member_is_not_a_struct_is_refused()
    {
        var w = new AssetBundleWriter(Registry<OldHolder>());
        SceneObject root = SceneObject.CreateTemplate("Root");
        root.AddComponent<OldHolder>().Value = new OldLook { kept = 9 };
        w.Add(root);
        var types = new AssetTypeRegistry();
        types.RegisterComponent<IntHolder>("Holder");

        var e = Assert.Throws<InvalidDataException>(() =>
            AssetBundle.LoadFromMemory(w.ToArray(), "wrong", new AssetBundleLoadOptions { Types = types }).LoadAllAssets());
        // The message opens with the name given to LoadFromMemory, so a bad file can be found
        // among many.
        Assert.StartsWith("asset bundle \"wrong\":", e.Message);
        Assert.Contains("Struct", e.Message);
    }

    /// <summary>
    /// Its property must be called Value, like the one on OldHolder, or the stored struct would
    /// never meet the int.
    /// </summary>
    public sealed class IntHolder : Component
    {
        public int Value { get; set; }
    }
}
