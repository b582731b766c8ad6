using QuillMoor.Lua;

namespace QuillMoor.Client.Net;

/// <summary>One described field of a message: the key it has in the Lua table, its type and, for an array, the fields of one element.</summary>
public sealed class Field
{
    public Field(string name, FieldType type, List<Field>? subFields = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Type = type;
        SubFields = subFields;
        Key = new LuaKey(name);
        ElementMinSize = subFields == null ? 0 : MinSizeOf(subFields);
    }

    public string Name { get; }

    public FieldType Type { get; }

    /// <summary>Set for <see cref="FieldType.Array"/> only: one element, in wire order.</summary>
    public List<Field>? SubFields { get; }

    /// <summary>The name encoded once for the table reads and writes of the codec.</summary>
    internal LuaKey Key { get; }

    /// <summary>The fewest bytes this field takes on the wire (a string, byte array or array that is empty).</summary>
    internal int MinSize => Type switch
    {
        FieldType.Int8 or FieldType.UInt8 => 1,
        FieldType.Int16 or FieldType.UInt16 or FieldType.String or FieldType.Array => 2,
        _ => 4,
    };

    /// <summary>For an array: the fewest bytes one element takes, which bounds the count a message can really hold.</summary>
    internal int ElementMinSize { get; }

    static int MinSizeOf(List<Field> fields)
    {
        int size = 0;
        foreach (Field f in fields)
        {
            size += f.MinSize;
        }
        return size;
    }

    public override string ToString() => $"{Name}:{Type}";
}
