/*
 * Checks that the subpackage list written by the content tool is what the client's reader accepts.
 * SubpackageWriter builds the container, SubpackageContainer.Decode unpacks it, and SubpackageList
 * turns the plain text into entries, must-need targets and problems. Damage to the container or
 * the JSON as a whole throws, while a single bad target is only left out and reported in Problems.
 */
using System.Buffers.Binary;
using System.Text;
using QuillMoor.Client.Update;
using QuillMoor.Content.Packing;

namespace QuillMoor.Content.Tests;

public class SubpackageListTests
{
    static readonly SubpackageEntry[] entries =
    [
        new("unit$npc$prefab$71006.prefab.single", "2048", "0123456789abcdef0123456789abcdef", "9"),
        new("textures$map$1001.png.single", "70000", "fedcba9876543210fedcba9876543210", "10"),
    ];

    [Fact]
    public void Written_list_reads_back_through_the_client_reader()
    {
        byte[] file = SubpackageWriter.Write("3", entries, ["textures$map$1001.png.single"]);

        // The header: 5 property bytes, then the plain size in little-endian order.
        byte[] plain = SubpackageContainer.Decode(file);
        Assert.Equal(plain.Length, BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(5, 8)));

        SubpackageList list = SubpackageList.Read(file);
        Assert.Equal("3", list.version);
        Assert.Equal(entries.Select(e => e.ToString()), list.List.Select(e => e.ToString()));
        Assert.Equal(["textures$map$1001.png.single"], list.MustNeed);
        Assert.Empty(list.Problems);

        // The same input must give the same bytes.
        Assert.Equal(file, SubpackageWriter.Write("3", entries, ["textures$map$1001.png.single"]));
    }

    [Fact]
    public void Large_plain_text_survives_the_container()
    {
        var text = new StringBuilder();
        // The numbers and spaces come to 108,890 bytes of plain text.
        for (int i = 0; i < 20000; i++)
        {
            text.Append(i).Append(' ');
        }
        byte[] plain = Encoding.UTF8.GetBytes(text.ToString());
        Assert.Equal(plain, SubpackageContainer.Decode(SubpackageWriter.Pack(plain)));
        // Empty input is valid too and comes back as an empty array.
        Assert.Empty(SubpackageContainer.Decode(SubpackageWriter.Pack([])));
    }

    [Fact]
    public void Damaged_containers_are_refused_with_the_reason()
    {
        byte[] file = SubpackageWriter.Write("1", entries, []);

        // The header alone takes 13 bytes, 5 of properties and 8 of size, so 12 cannot hold it.
        Assert.Contains("too short", Assert.Throws<InvalidDataException>(() => SubpackageContainer.Decode(file.AsSpan(0, 12))).Message);
        // A cut stream shows either as a decoder data error or as too few bytes; both name the stream.
        Assert.StartsWith("LZMA stream is", Assert.Throws<InvalidDataException>(() => SubpackageContainer.Decode(file.AsSpan(0, file.Length / 2))).Message);

        // Changed in a copy, because the last check still needs the intact file.
        byte[] huge = (byte[])file.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(huge.AsSpan(5, 8), -1);
        Assert.Contains("plain size of -1", Assert.Throws<InvalidDataException>(() => SubpackageContainer.Decode(huge)).Message);

        // Through SubpackageList.Read a cut container surfaces as FormatException, not as the
        // InvalidDataException that Decode throws.
        Assert.Throws<FormatException>(() => SubpackageList.Read(file.AsSpan(0, 20)));
    }

    [Fact]
    public void Unsafe_or_repeated_targets_are_left_out_and_reported()
    {
        SubpackageList list = SubpackageList.Parse("""
            {"version": 4, "list": [
              {"target": "a.single", "size": 1, "md5": "x", "sort": "1"},
              {"target": "../../etc/passwd"},
              {"target": "a.single"},
              {"size": 3}
            ], "mustneed": [{"target": "/abs"}, {"target": "b.single"}]}
            """);
        // Version and size are JSON numbers here but are read as strings.
        Assert.Equal("4", list.version);
        Assert.Equal(["a.single"], list.List.Select(e => e.target));
        Assert.Equal("1", list.List[0].size);
        Assert.Equal(["b.single"], list.MustNeed);
        // The four are the path that climbs out with "..", the second a.single, the entry without
        // a target and the absolute path in mustneed.
        Assert.Equal(4, list.Problems.Count);

        Assert.Throws<FormatException>(() => SubpackageList.Parse("{\"version\": 1}"));
        Assert.Throws<FormatException>(() => SubpackageList.Parse("not json"));
        byte[] badText = Encoding.UTF8.GetBytes("{\"list\": [{\"target\": \"a@.single\"}]}");
        // The byte 0xFF never occurs in UTF-8, and GetBytes would not produce it, so it is patched
        // in over the @ placeholder.
        badText[badText.AsSpan().IndexOf((byte)'@')] = 0xFF;
        Assert.Contains("UTF-8", Assert.Throws<FormatException>(() => SubpackageList.Parse(badText)).Message);
    }
}
