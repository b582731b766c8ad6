namespace QuillMoor.Content.Sources;

/// <summary>The script cipher's key: 8 ASCII characters, as the client's setting requires.</summary>
public static class ScriptKey
{
    public const int LENGTH = 8;

    /// <summary>Returns the key, or throws naming where it came from (never the key itself, which is a secret).</summary>
    public static string Check(string key, string file, string? place)
    {
        if (key.Length != LENGTH || key.Any(c => c < 0x20 || c > 0x7e))
        {
            throw new ContentError(file, place, $"the script key must be {LENGTH} printable ASCII characters (the one given has {key.Length} characters{(key.Any(c => c > 0x7e) ? ", some not ASCII" : "")})");
        }
        return key;
    }
}
