using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// The JSON texts the SDK bridge sends to the native side, built from the scripts' tables: the payment
/// request and the role report with their fixed key orders and types, and the general table conversion.
/// A value of the wrong type raises <see cref="LuaException"/> before anything is written, so a bad table
/// sends nothing.
/// </summary>
public static class SdkJson
{
    /// <summary>Nesting depth at which <see cref="LuaTableToJsonData"/> stops (a table that holds itself would never end).</summary>
    public const int MAX_DEPTH = 32;

    public const string ERROR_UNSUPPORTED_TYPE = "该类型无法转成JsonData: ";

    /// <summary>The payment request's text members between "amount" and "userMoney", in order.</summary>
    public static readonly string[] paymentTextKeys =
    {
        "productId", "productName", "callbackURL", "callbackInfo", "des", "chargeMount", "serverId", "serverName",
        "roleName", "roleId", "rate", "roleLevel", "sociaty", "lastMoney", "vipLevel",
    };

    /// <summary>The role report's members in order: (JSON key, key in the scripts' table).</summary>
    public static readonly (string Json, string Table)[] roleReportKeys =
    {
        ("roleId", "roleId"), ("roleName", "roleName"), ("roleLevel", "roleLevel"), ("serverId", "serverId"),
        ("serverName", "serverName"), ("vipLevel", "vipLevel"), ("userMoney", "userMoney"), ("timeReg", "time_reg"),
        ("timeLvUp", "timeLvUp"), ("dataType", "data_type"), ("party_master_id", "party_master_id"),
    };

    // The native side reads UTF-8 JSON; Chinese names stay readable instead of becoming \u escapes.
    static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string PaymentRequest(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        // Every value is read and checked first: a bad one raises before any text exists.
        int amount = Integer(table, "amount");
        string?[] texts = paymentTextKeys.Select(k => Text(table, k)).ToArray();
        int userMoney = Integer(table, "userMoney");
        string? ctext = Text(table, "ctext");
        return Write(w =>
        {
            w.WriteNumber("amount", amount);
            for (int i = 0; i < paymentTextKeys.Length; i++)
            {
                WriteText(w, paymentTextKeys[i], texts[i]);
            }
            w.WriteNumber("userMoney", userMoney);
            WriteText(w, "ctext", ctext);
        });
    }

    public static string RoleReport(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        string?[] texts = roleReportKeys.Select(k => Text(table, k.Table)).ToArray();
        return Write(w =>
        {
            for (int i = 0; i < roleReportKeys.Length; i++)
            {
                WriteText(w, roleReportKeys[i].Json, texts[i]);
            }
        });
    }

    /// <summary>
    /// One JSON object member per table entry, named by the key's text (number keys in decimal): texts as
    /// strings, numbers as floating-point numbers, booleans, tables as nested objects (never arrays).
    /// </summary>
    public static string LuaTableToJsonData(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return Write(w => WriteMembers(w, table, 1));
    }

    static void WriteMembers(Utf8JsonWriter w, LuaTable table, int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw new LuaException($"table nests deeper than {MAX_DEPTH} levels (does it hold itself?)");
        }
        foreach (KeyValuePair<object, object?> pair in table.Pairs())
        {
            try
            {
                w.WritePropertyName(KeyText(pair.Key));
                switch (pair.Value)
                {
                    case string s:
                        w.WriteStringValue(s);
                        break;
                    case double d:
                        w.WriteNumberValue(d);
                        break;
                    case bool b:
                        w.WriteBooleanValue(b);
                        break;
                    case LuaTable nested:
                        w.WriteStartObject();
                        WriteMembers(w, nested, depth + 1);
                        w.WriteEndObject();
                        break;
                    default:
                        throw new LuaException(ERROR_UNSUPPORTED_TYPE + TypeName(pair.Value));
                }
            }
            finally
            {
                (pair.Key as IDisposable)?.Dispose();
                (pair.Value as IDisposable)?.Dispose();
            }
        }
    }

    static string KeyText(object key) => key switch
    {
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => throw new LuaException(ERROR_UNSUPPORTED_TYPE + TypeName(key)),
    };

    /// <summary>The Lua name of a value's type ("function", "userdata"), or a native object's type name.</summary>
    public static string TypeName(object? value) => value switch
    {
        null => "nil",
        string => "string",
        double => "number",
        bool => "boolean",
        LuaFunction => "function",
        LuaTable => "table",
        LuaValue => "userdata",
        _ => value.GetType().Name,
    };

    static int Integer(LuaTable table, string key)
    {
        object? v = table[key];
        if (v is not double d)
        {
            (v as IDisposable)?.Dispose();
            throw new LuaException($"\"{key}\" must be a number, not {TypeName(v)}");
        }
        double whole = Math.Truncate(d);
        if (double.IsNaN(d) || whole < int.MinValue || whole > int.MaxValue)
        {
            throw new LuaException($"\"{key}\" {d.ToString(CultureInfo.InvariantCulture)} does not fit in 32 bits");
        }
        return (int)whole;
    }

    static string? Text(LuaTable table, string key)
    {
        object? v = table[key];
        switch (v)
        {
            case null:
                return null;
            case string s:
                return s;
            default:
                (v as IDisposable)?.Dispose();
                throw new LuaException($"\"{key}\" must be a text or nil, not {TypeName(v)}");
        }
    }

    static void WriteText(Utf8JsonWriter w, string key, string? value)
    {
        if (value == null)
        {
            w.WriteNull(key);
        }
        else
        {
            w.WriteString(key, value);
        }
    }

    static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
