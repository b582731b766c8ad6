/*
 * Feeds broken asset bundles and pictures to the loaders and requires an InvalidDataException,
 * with a message naming the fault where a test knows it. Some tests change a copy of one valid
 * bundle and, to reach the checks behind the checksum, write a matching checksum again. Others
 * build a bundle with AssetBundleWriter that the reader must refuse, because a type is unknown to
 * it or objects nest too deep. The picture tests patch PNG fields and measure allocation, so that
 * a claimed size is refused before memory is taken for it.
 */
using System.Buffers.Binary;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Engine.Tests.Assets;

public class AssetBundleDamageTests
{
    /// <summary>
    /// Shared by the tests here, so it must stay unchanged; changes go to clones or slices, which
    /// copy the array.
    /// </summary>
    static readonly byte[] good = TestBundles.Everything().ToArray();

    /// <summary>
    /// With fixChecksum the file passes the checksum test again, so the error must come from the
    /// changed field's own check.
    /// </summary>
    static byte[] Damaged(Action<byte[]> change, bool fixChecksum = false)
    {
        byte[] copy = (byte[])good.Clone();
        change(copy);
        if (fixChecksum)
        {
            FixChecksum(copy);
        }
        return copy;
    }

    static void FixChecksum(byte[] file) =>
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), BundleFormat.Checksum(file));

    /// <summary>
    /// Each row holds a label, the file and a part of the expected message. The version, flags and
    /// count rows change the header from bytes 4, 6 and 8 and repair the checksum; the flipped row
    /// leaves it stale, since the mismatch is its expected fault.
    /// </summary>
    public static TheoryData<string, byte[], string> Cases() => new()
    {
        { "empty", [], "no header" },
        { "header cut", good[..10], "truncated: 10 bytes" },
        { "body cut", good[..^5], "truncated: the header announces" },
        { "extra bytes", [.. good, 0], "1 unexpected bytes" },
        { "magic", Damaged(f => f[0] = (byte)'X'), "bad magic" },
        { "version", Damaged(f => f[4] = 2, fixChecksum: true), "format version 2 is not supported" },
        { "flags", Damaged(f => f[6] = 1, fixChecksum: true), "unknown flags" },
        { "flipped", Damaged(f => f[^40] ^= 0x10), "checksum mismatch" },
        { "count", Damaged(f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), uint.MaxValue), fixChecksum: true), "cannot fit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damage_is_reported_with_the_bundle_name_and_the_fault(string what, byte[] data, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => TestBundles.Load(data, "ui$window.prefab.single"));
        Assert.StartsWith("asset bundle \"ui$window.prefab.single\": ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Unknown_component_types_are_all_named()
    {
        // Written by a build that knows the component, read by one that does not.
        var writerTypes = new AssetTypeRegistry();
        writerTypes.RegisterComponent<Linker>("Linker");
        // The registered name differs from the class name, which shows that the error reports the
        // registered one.
        writerTypes.RegisterComponent<Marker>("MarkerX");
        var w = new AssetBundleWriter(writerTypes);
        SceneObject root = SceneObject.CreateTemplate("R");
        root.AddComponent<Linker>();
        SceneObject child = SceneObject.CreateTemplate("C");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Marker>();
        child.AddComponent<Rendering.SpriteRenderer>();
        w.Add(root);

        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(w.ToArray(), "r.single"));
        Assert.Contains("asset bundle \"r.single\"", e.Message);
        Assert.Contains("unknown component types: Linker, MarkerX", e.Message);
    }

    /// <summary>
    /// The first size is 268,435,456 pixels, the second 67,117,056, one column more than 8192x8192.
    /// Even at one byte a pixel both would break the 16 MiB allocation bound below.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(8193, 8192)]
    public void A_picture_whose_header_claims_a_huge_size_is_refused_before_its_pixels_are_made(int width, int height)
    {
        byte[] png = TestPng.Solid(1, 1, 9, 9, 9);
        // After the 8-byte PNG signature come the header chunk's length and type, so the width is
        // at 16 and the height at 20. The CRC at 29 covers the 17 bytes of type and data from 12;
        // it is recomputed so that the size is the only thing wrong.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.Compute(png.AsSpan(12, 17)));
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<InvalidDataException>(() => Rendering.Texture2D.Decode(png, "huge.png"));

        Assert.Contains($"{width}x{height}", e.Message);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16L << 20);
    }

    [Fact]
    public void A_picture_whose_chunk_claims_more_bytes_than_follow_is_refused_before_its_buffer_is_made()
    {
        byte[] png = TestPng.Solid(4, 4, 9, 9, 9);
        // The chunk after the header (the pixel data) claims a gigabyte.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(33), 1u << 30);
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<InvalidDataException>(() => Rendering.Texture2D.Decode(png, "claims.png"));

        Assert.Contains("claims 1073741824 bytes", e.Message);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16L << 20);
    }

    [Fact]
    public void A_template_nested_deeper_than_the_limit_is_refused()
    {
        SceneObject root = SceneObject.CreateTemplate("R");
        Transform last = root.Transform;
        // The loop hangs MAX_TEMPLATE_DEPTH objects below the root, so the chain is one longer
        // than that number, counting the root.
        for (int i = 0; i < World.MAX_TEMPLATE_DEPTH; i++)
        {
            SceneObject next = SceneObject.CreateTemplate("n");
            next.Transform.SetParent(last, false);
            last = next.Transform;
        }
        var w = new AssetBundleWriter(TestBundles.types);
        w.Add(root);

        var e = Assert.Throws<InvalidDataException>(() => TestBundles.Load(w.ToArray(), "deep.single").LoadAllAssets());
        Assert.Contains("asset bundle \"deep.single\"", e.Message);
        Assert.Contains("nested more than " + World.MAX_TEMPLATE_DEPTH, e.Message);
    }

    [Fact]
    public void Unknown_object_kinds_are_named()
    {
        var writerTypes = new AssetTypeRegistry();
        writerTypes.Register(new NoteCodec());
        var w = new AssetBundleWriter(writerTypes);
        w.Add("n", new Note { text = "x" });
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(w.ToArray(), "n.single"));
        Assert.Contains("unknown object kinds: note", e.Message);

        // The same bytes load once the reader has the codec, so the refusal above came from the
        // missing registration.
        Note back = (Note)AssetBundle.LoadFromMemory(w.ToArray(), "n.single", new AssetBundleLoadOptions { Types = writerTypes }).LoadAllAssets()[0];
        Assert.Equal(("n", "x"), (back.Name, back.text));
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_fails_cleanly()
    {
        for (int length = 0; length < good.Length; length++)
        {
            Assert.Throws<InvalidDataException>(() => TestBundles.Load(good[..length]));
        }
        var random = new Random(1234);
        for (int i = 0; i < good.Length; i++)
        {
            byte[] copy = (byte[])good.Clone();
            // Flips exactly one bit, so the byte is sure to change; the fixed seed makes a failure
            // repeatable.
            copy[i] ^= (byte)(1 << random.Next(8));
            Assert.Throws<InvalidDataException>(() => TestBundles.Load(copy));
        }
    }

    [Fact]
    public void Damage_behind_a_recomputed_checksum_never_escapes_as_another_error()
    {
        // The checksum catches honest damage; this reaches every reader behind it as a crafted file would.
        var random = new Random(99);
        int failures = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] copy = (byte[])good.Clone();
            int flips = 1 + random.Next(3);
            for (int f = 0; f < flips; f++)
            {
                // Positions start after the header. About two thirds of the changes flip one bit
                // and the rest write a random byte, which may equal the old one, so a round can
                // end with an intact file.
                int at = BundleFormat.HEADER_SIZE + random.Next(copy.Length - BundleFormat.HEADER_SIZE);
                copy[at] = random.Next(3) == 0 ? (byte)random.Next(256) : (byte)(copy[at] ^ (1 << random.Next(8)));
            }
            FixChecksum(copy);
            using var log = LogCapture.OnThisThread();
            try
            {
                // Loading without an error is allowed; an exception of another type is not caught
                // and fails the test.
                TestBundles.Load(copy).LoadAllAssets();
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("asset bundle \"everything.single\": ", e.Message);
                failures++;
            }
        }
        // At least a third of the rounds must have been refused, or the changes would be missing
        // the checks they are meant to reach.
        Assert.InRange(failures, 1000, 3000);
    }

    public sealed class Marker : Component
    {
        public int value;
    }

    public sealed class Note : BundleRecord
    {
        public string text = "";
    }

    /// <summary>
    /// The kind name given here is what the unknown-kind error reports. Read must take the fields
    /// in the order Write puts them.
    /// </summary>
    sealed class NoteCodec() : RecordCodec<Note>("note")
    {
        protected override void Write(Note record, AssetDataWriter output) => output.WriteString(record.text);

        protected override void Read(Note record, AssetDataReader input) => record.text = input.ReadString();
    }
}
