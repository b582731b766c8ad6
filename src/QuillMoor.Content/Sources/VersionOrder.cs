namespace QuillMoor.Content.Sources;

/// <summary>Resource versions are digit strings compared as numbers ("10" is above "9").</summary>
public static class VersionOrder
{
    public static bool IsNewer(string candidate, string than) => Compare(candidate, than) > 0;

    public static int Compare(string a, string b)
    {
        string x = a.TrimStart('0'), y = b.TrimStart('0');
        return x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
    }
}
