namespace QuillMoor.Client.Lua;

/// <summary>
/// The keys of the script cipher, as settings. The script key's default is the client settings' one
/// (<see cref="Core.ClientSettings.DEFAULT_XX_KEY"/>) and the internal key's lives here, so each default
/// has one home: the content tool enciphers the script bundles with the script key, and the client must
/// decipher them with the same value.
/// </summary>
public sealed record LuaHostSettings
{
    /// <summary>Default script key: the client settings' default "xx_key" (8 printable ASCII characters).</summary>
    public const string DEFAULT_SCRIPT_KEY = Core.ClientSettings.DEFAULT_XX_KEY;

    /// <summary>Default key of the cipher's text operations: 16 printable ASCII characters.</summary>
    public const string DEFAULT_INTERNAL_KEY = "QuillMoor*Tx2017";

    public static LuaHostSettings Default { get; } = new();

    /// <summary>Key of the three enciphered script bundles (the context's XXKey).</summary>
    public string ScriptKey { get; init; } = DEFAULT_SCRIPT_KEY;

    /// <summary>Key of <see cref="XXTea"/>'s text operations.</summary>
    public string InternalKey { get; init; } = DEFAULT_INTERNAL_KEY;

    /// <summary>
    /// Throws when a key cannot be what the cipher expects. Keys are padded with NUL characters to 32
    /// characters and only the first 32 bytes count, so a longer key would be silently cut.
    /// </summary>
    public LuaHostSettings Validate()
    {
        CheckKey(ScriptKey, nameof(ScriptKey));
        CheckKey(InternalKey, nameof(InternalKey));
        return this;
    }

    static void CheckKey(string? key, string name)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException($"{name} is empty");
        }
        if (key.Length > XXTea.MIN_LENGTH)
        {
            throw new ArgumentException($"{name} is longer than {XXTea.MIN_LENGTH} characters; only the first {XXTea.MIN_LENGTH} would count");
        }
        foreach (char c in key)
        {
            if (c < 0x20 || c > 0x7E)
            {
                throw new ArgumentException($"{name} must be printable ASCII");
            }
        }
    }
}
