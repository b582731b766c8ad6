namespace QuillMoor.Client.Update;

/// <summary>
/// Resource and patch versions are digit strings of any length ("7", "0012"): they are compared and counted
/// as whole numbers, never parsed into a number type that could overflow. The client's version checks and
/// the content tool's numbering both use these.
/// </summary>
public static class ResVersion
{
    /// <summary>Compares two digit strings as whole numbers ("010" equals "10"): below, at or above zero.</summary>
    public static int Compare(string a, string b)
    {
        string x = a.TrimStart('0');
        string y = b.TrimStart('0');
        if (x.Length != y.Length)
        {
            return x.Length.CompareTo(y.Length);
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>The version after <paramref name="version"/> ("9" gives "10", "0099" gives "0100").</summary>
    public static string Next(string version)
    {
        char[] digits = version.ToCharArray();
        int i = digits.Length - 1;
        while (i >= 0 && digits[i] == '9')
        {
            digits[i--] = '0';
        }
        return i < 0 ? "1" + new string(digits) : new string(digits[..i]) + (char)(digits[i] + 1) + new string(digits[(i + 1)..]);
    }
}
