/*
 * Converts message bodies between bytes and dictionaries by walking a field list in order. The
 * bytes carry no names or type marks, so both ends must use the same list. Decode and Encode
 * recurse through array fields, whose elements are laid out by the field's SubFields. GameSession
 * decodes each known command here, and an InvalidDataException from Decode ends that client's
 * connection.
 */
using QuillMoor.Client.Net;

namespace QuillMoor.DevServer;

/// <summary>
/// The server's side of the field codec: message values as dictionaries (integers as long, texts as string,
/// byte fields as byte[], arrays as lists of dictionaries), laid out by the same <see cref="Field"/> lists the
/// client reads from the protocol data module.
/// </summary>
public static class MessageValues
{
    public static Dictionary<string, object?> Decode(List<Field> fields, ProtocolReader reader)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (Field field in fields)
        {
            // The arms share no type but object, so without the casts each integer would be boxed
            // in its own width; with them an Int8 of -5 and a UInt32 of 5 both arrive as long.
            values[field.Name] = field.Type switch
            {
                FieldType.Int8 => (long)reader.ReadInt8(),
                FieldType.UInt8 => (long)reader.ReadUInt8(),
                FieldType.Int16 => (long)reader.ReadInt16(),
                FieldType.UInt16 => (long)reader.ReadUInt16(),
                FieldType.Int32 => (long)reader.ReadInt32(),
                FieldType.UInt32 => (long)reader.ReadUInt32(),
                FieldType.String => reader.ReadString(),
                FieldType.Byte => reader.ReadByteArray().ToArray(),
                _ => DecodeArray(field, reader),
            };
        }
        return values;
    }

    static List<Dictionary<string, object?>> DecodeArray(Field field, ProtocolReader reader)
    {
        int count = reader.ReadUInt16();
        // An element with any field takes at least one byte, so a count of 60000 with 10 bytes
        // left is refused before a list of that capacity is allocated.
        if (count > reader.Remaining)
        {
            throw new InvalidDataException($"array '{field.Name}': {count} elements cannot fit in the {reader.Remaining} bytes left");
        }
        var list = new List<Dictionary<string, object?>>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(Decode(field.SubFields!, reader));
        }
        return list;
    }

    /// <summary>Writes the values by the fields; a missing or mistyped value throws <see cref="InvalidDataException"/>.</summary>
    public static void Encode(List<Field> fields, IReadOnlyDictionary<string, object?> values, ProtocolWriter writer)
    {
        foreach (Field field in fields)
        {
            // A missing key gives null, which fails in the cases below just as a stored null does.
            object? value = values.GetValueOrDefault(field.Name);
            switch (field.Type)
            {
                case FieldType.Int8 or FieldType.UInt8:
                    // The cast keeps the low bits, so signed and unsigned fields share one writer
                    // call: -1 goes out as 255, and 300 as 44.
                    writer.WriteUInt8(unchecked((byte)Integer(field, value)));
                    break;
                case FieldType.Int16 or FieldType.UInt16:
                    writer.WriteUInt16(unchecked((ushort)Integer(field, value)));
                    break;
                case FieldType.Int32 or FieldType.UInt32:
                    writer.WriteUInt32(unchecked((uint)Integer(field, value)));
                    break;
                case FieldType.String:
                    byte[] text = System.Text.Encoding.UTF8.GetBytes(value as string ?? throw Mistyped(field, value));
                    // The 16-bit prefix counts UTF-8 bytes, not characters: 30000 characters of
                    // three bytes each make 90000 and are refused.
                    if (text.Length > ushort.MaxValue)
                    {
                        throw new InvalidDataException($"field '{field.Name}': a text of {text.Length} bytes is too long");
                    }
                    writer.WriteUInt16((ushort)text.Length);
                    writer.WriteBytes(text);
                    break;
                case FieldType.Byte:
                    byte[] bytes = value as byte[] ?? throw Mistyped(field, value);
                    // Byte fields have a 32-bit length, unlike the 16-bit counts of texts and
                    // arrays, so no upper limit is checked.
                    writer.WriteInt32(bytes.Length);
                    writer.WriteBytes(bytes);
                    break;
                case FieldType.Array:
                    // The interfaces are covariant, so the lists DecodeArray builds can be passed
                    // back in as they are.
                    var elements = value as IReadOnlyList<IReadOnlyDictionary<string, object?>> ?? throw Mistyped(field, value);
                    if (elements.Count > ushort.MaxValue)
                    {
                        throw new InvalidDataException($"field '{field.Name}': {elements.Count} elements are too many");
                    }
                    writer.WriteUInt16((ushort)elements.Count);
                    foreach (IReadOnlyDictionary<string, object?> element in elements)
                    {
                        Encode(field.SubFields!, element, writer);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// A boxed integer matches only its exact type, hence an arm for each; a ulong, which may not
    /// fit a long, is refused.
    /// </summary>
    static long Integer(Field field, object? value) => value switch
    {
        long l => l,
        int i => i,
        uint u => u,
        short s => s,
        ushort us => us,
        byte b => b,
        sbyte sb => sb,
        _ => throw Mistyped(field, value),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    static InvalidDataException Mistyped(Field field, object? value) =>
        new($"field '{field.Name}' ({field.Type}): {value?.GetType().Name ?? "nothing"} is not a value of its type");
}
