using System.Globalization;
using QuillMoor.Lua;

namespace QuillMoor.Client.Net;

/// <summary>
/// The field codec: message descriptions read from the scripts' tables, Lua tables encoded into body bytes
/// and body bytes decoded into Lua tables, little-endian, fields in description order with no padding or tags.
/// </summary>
/// <remarks>
/// LIMITS. A text is at most 65,535 UTF-8 bytes and an array at most 65,535 elements (their counts are 16-bit);
/// longer ones fail the encoding rather than write a count that would desynchronise the stream. Decoding
/// reads only the message's own bytes, and an array count that the bytes left cannot hold fails at that
/// field before any element is made. Descriptions nest at most <see cref="MAX_DEPTH"/> arrays deep, which
/// also stops a description table that contains itself.
/// </remarks>
public static class ProtocolCodec
{
    /// <summary>Deepest nesting of arrays a description may have.</summary>
    public const int MAX_DEPTH = 32;

    /// <summary>Prefix of the scratch globals that hold the element being decoded, one per nesting level.</summary>
    public const string TEMP_TABLE = "___temptable";

    static readonly Dictionary<string, FieldType> typeNames = new(StringComparer.Ordinal)
    {
        ["int8"] = FieldType.Int8,
        ["uint8"] = FieldType.UInt8,
        ["int16"] = FieldType.Int16,
        ["uint16"] = FieldType.UInt16,
        ["int32"] = FieldType.Int32,
        ["uint32"] = FieldType.UInt32,
        ["string"] = FieldType.String,
        ["byte"] = FieldType.Byte,
        ["array"] = FieldType.Array,
    };

    static readonly LuaKey nameKey = new("name");
    static readonly LuaKey typeKey = new("type");
    static readonly LuaKey fieldsKey = new("fields");
    static readonly LuaKey[] scratchKeys = Enumerable.Range(0, MAX_DEPTH + 2)
        .Select(level => new LuaKey(TEMP_TABLE + level.ToString(CultureInfo.InvariantCulture))).ToArray();

    /// <summary>
    /// Appends one field per entry of <paramref name="descriptions"/> (taken in index order) to <paramref name="target"/>.
    /// A missing or unknown type name throws <see cref="InvalidDataException"/> with "未知的协议类型[{0}]，无法处理".
    /// </summary>
    public static void ParseMateField(List<Field> target, LuaTable descriptions) => Parse(target, descriptions, 0);

    static void Parse(List<Field> target, LuaTable descriptions, int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw new InvalidDataException($"arrays nested deeper than {MAX_DEPTH} levels");
        }
        long count = descriptions.Length;
        for (long i = 1; i <= count; i++)
        {
            object? entry = descriptions[i];
            if (entry is not LuaTable description)
            {
                (entry as IDisposable)?.Dispose();
                throw new InvalidDataException($"field description {i} is not a table");
            }
            using (description)
            {
                object? typeValue = description[typeKey];
                string typeName = typeValue as string ?? "";
                (typeValue as IDisposable)?.Dispose();
                if (!typeNames.TryGetValue(typeName, out FieldType type))
                {
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "未知的协议类型[{0}]，无法处理", typeName));
                }
                object? nameValue = description[nameKey];
                if (nameValue is not string name)
                {
                    (nameValue as IDisposable)?.Dispose();
                    throw new InvalidDataException($"field description {i} has no name");
                }
                List<Field>? subFields = null;
                if (type == FieldType.Array)
                {
                    object? fieldsValue = description[fieldsKey];
                    if (fieldsValue is not LuaTable fields)
                    {
                        (fieldsValue as IDisposable)?.Dispose();
                        throw new InvalidDataException($"array field '{name}' has no \"fields\" table");
                    }
                    using (fields)
                    {
                        subFields = new List<Field>();
                        Parse(subFields, fields, depth + 1);
                    }
                }
                target.Add(new Field(name, type, subFields));
            }
        }
    }

    /// <summary>
    /// Encodes the values of <paramref name="table"/> after <paramref name="fields"/> into <paramref name="writer"/>.
    /// A missing or mistyped value, or a text or array too long for its count, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static void LuaTableToBytes(List<Field> fields, LuaTable table, ProtocolWriter writer)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(writer);
        foreach (Field field in fields)
        {
            switch (field.Type)
            {
                case FieldType.Int8:
                case FieldType.UInt8:
                    writer.WriteUInt8((byte)Int32Of(field, table));
                    break;
                case FieldType.Int16:
                case FieldType.UInt16:
                    writer.WriteUInt16((ushort)Int32Of(field, table));
                    break;
                case FieldType.Int32:
                    writer.WriteInt32(Int32Of(field, table));
                    break;
                case FieldType.UInt32:
                    writer.WriteUInt32(unchecked((uint)Int32Of(field, table)));
                    break;
                case FieldType.String:
                    byte[] text = BytesOf(field, table, "a string");
                    if (text.Length > ushort.MaxValue)
                    {
                        throw new InvalidDataException($"field '{field.Name}': a text of {text.Length} UTF-8 bytes is longer than the 65535 a message can carry");
                    }
                    writer.WriteUInt16((ushort)text.Length);
                    writer.WriteBytes(text);
                    break;
                case FieldType.Byte:
                    byte[] bytes = BytesOf(field, table, "a byte string");
                    writer.WriteInt32(bytes.Length);
                    writer.WriteBytes(bytes);
                    break;
                case FieldType.Array:
                    EncodeArray(field, table, writer);
                    break;
            }
        }
    }

    static void EncodeArray(Field field, LuaTable table, ProtocolWriter writer)
    {
        object? value = table[field.Key];
        if (value is not LuaTable elements)
        {
            (value as IDisposable)?.Dispose();
            throw Mistyped(field, "a table", value);
        }
        using (elements)
        {
            long count = elements.Length;
            if (count > ushort.MaxValue)
            {
                throw new InvalidDataException($"field '{field.Name}': {count} elements are more than the 65535 a message can carry");
            }
            writer.WriteUInt16((ushort)count);
            // Exactly the counted entries, 1 to n: keys outside the sequence would be written without being counted.
            for (long i = 1; i <= count; i++)
            {
                object? element = elements[i];
                if (element is not LuaTable record)
                {
                    (element as IDisposable)?.Dispose();
                    throw new InvalidDataException($"field '{field.Name}': element {i} is {Describe(element)}, not a table");
                }
                using (record)
                {
                    LuaTableToBytes(field.SubFields!, record, writer);
                }
            }
        }
    }

    /// <summary>The number truncated toward zero to 32 bits (its low 32 bits, as two's complement).</summary>
    static int Int32Of(Field field, LuaTable table)
    {
        object? value = table[field.Key];
        if (value is not double number)
        {
            (value as IDisposable)?.Dispose();
            throw Mistyped(field, "a number", value);
        }
        double truncated = Math.Truncate(number);
        if (!(Math.Abs(truncated) < 9.2e18))
        {
            throw new InvalidDataException($"field '{field.Name}': {number.ToString(CultureInfo.InvariantCulture)} is not a number a message can carry");
        }
        return unchecked((int)(long)truncated);
    }

    static byte[] BytesOf(Field field, LuaTable table, string expected)
    {
        byte[]? bytes = table.GetBytes(field.Key);
        if (bytes == null)
        {
            object? value = table[field.Key];
            (value as IDisposable)?.Dispose();
            throw Mistyped(field, expected, value);
        }
        return bytes;
    }

    static InvalidDataException Mistyped(Field field, string expected, object? value) =>
        new($"field '{field.Name}' ({field.Type}): {expected} expected, got {Describe(value)}");

    static string Describe(object? value) => value switch
    {
        null => "nil",
        double => "a number",
        string => "a string",
        bool => "a boolean",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => "a " + value.GetType().Name,
    };

    /// <summary>
    /// Decodes <paramref name="fields"/> from <paramref name="reader"/> into the table at the dotted global
    /// <paramref name="globalPath"/>. Arrays become tables indexed from 1; each element is built in the scratch
    /// global <see cref="TEMP_TABLE"/> + its nesting level (from 1 below a path that is not itself a scratch
    /// global), which keeps the last element of its level afterwards. Values are stored with raw sets. A body
    /// shorter than its description throws <see cref="InvalidDataException"/> at the field that runs past it;
    /// what was decoded before stays in the table. Bytes after the last field are left unread.
    /// </summary>
    public static void BytesToLuaTable(LuaState state, string globalPath, List<Field> fields, ProtocolReader reader)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(reader);
        using LuaTable target = state.GetTable(globalPath) ?? throw new InvalidDataException($"global '{globalPath}' is not a table");
        using LuaTableBuilder builder = state.BuildInto(target);
        Decode(builder, fields, reader, ScratchLevelOf(globalPath));
    }

    /// <summary>
    /// As <see cref="BytesToLuaTable"/> into a new table that becomes the global <paramref name="global"/> first
    /// (the dispatcher's road for every message: no path to walk, no handle on the table).
    /// </summary>
    public static void BytesToNewGlobal(LuaState state, LuaKey global, List<Field> fields, ProtocolReader reader)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(reader);
        using LuaTableBuilder builder = state.BuildNewGlobal(global, fields.Count);
        Decode(builder, fields, reader, ScratchLevelOf(global.Text));
    }

    /// <summary>The nesting level of a path: the digit that ends a scratch global's name, else 0.</summary>
    static int ScratchLevelOf(string path)
    {
        if (!path.StartsWith(TEMP_TABLE, StringComparison.Ordinal))
        {
            return 0;
        }
        int dot = path.IndexOf('.', StringComparison.Ordinal);
        string head = dot < 0 ? path : path[..dot];
        return int.TryParse(head.AsSpan(TEMP_TABLE.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level <= MAX_DEPTH
            ? level
            : 0;
    }

    static void Decode(LuaTableBuilder builder, List<Field> fields, ProtocolReader reader, int level)
    {
        foreach (Field field in fields)
        {
            switch (field.Type)
            {
                case FieldType.Int8:
                    builder.SetInteger(field.Key, reader.ReadInt8());
                    break;
                case FieldType.UInt8:
                    builder.SetInteger(field.Key, reader.ReadUInt8());
                    break;
                case FieldType.Int16:
                    builder.SetInteger(field.Key, reader.ReadInt16());
                    break;
                case FieldType.UInt16:
                    builder.SetInteger(field.Key, reader.ReadUInt16());
                    break;
                case FieldType.Int32:
                    builder.SetInteger(field.Key, reader.ReadInt32());
                    break;
                case FieldType.UInt32:
                    builder.SetInteger(field.Key, reader.ReadUInt32());
                    break;
                case FieldType.String:
                    builder.SetBytes(field.Key, reader.ReadStringBytes());
                    break;
                case FieldType.Byte:
                    builder.SetBytes(field.Key, reader.ReadByteArray());
                    break;
                case FieldType.Array:
                    DecodeArray(builder, field, reader, level);
                    break;
            }
        }
    }

    static void DecodeArray(LuaTableBuilder builder, Field field, ProtocolReader reader, int level)
    {
        int count = reader.ReadUInt16();
        int left = reader.Remaining;
        if (count > left || (long)count * field.ElementMinSize > left)
        {
            throw new InvalidDataException($"array '{field.Name}': {count} elements cannot fit in the {left} bytes left");
        }
        List<Field> subFields = field.SubFields!;
        LuaKey scratch = scratchKeys[Math.Min(level + 1, scratchKeys.Length - 1)];
        // Each element is stored once made, even when its decoding fails, so what was decoded stays. The
        // scratch global ends on the last element; while no script can see it (globals without a metatable)
        // it is set once, at the end, instead of for every element.
        bool eachElement = !builder.GlobalsPlain;
        int stored = 0;
        builder.BeginTable(count, 0);
        try
        {
            for (int i = 1; i <= count; i++)
            {
                builder.BeginTable(0, subFields.Count);
                try
                {
                    if (eachElement)
                    {
                        builder.SetGlobalToCurrent(scratch);
                    }
                    Decode(builder, subFields, reader, level + 1);
                }
                finally
                {
                    builder.EndTableAt(i);
                    stored = i;
                }
            }
        }
        finally
        {
            if (!eachElement && stored > 0)
            {
                builder.SetGlobalToElement(scratch, stored);
            }
            builder.EndTableAt(field.Key);
        }
    }
}
