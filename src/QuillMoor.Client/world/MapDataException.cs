namespace QuillMoor.Client.GameWorld;

/// <summary>
/// A map description that cannot be decoded. <see cref="Place"/> names where: a key path such as
/// "walkable[12][3]" for a bad value, or "line 4, position 17" for text that is not JSON.
/// </summary>
public sealed class MapDataException : Exception
{
    public MapDataException(string place, string detail, Exception? inner = null)
        : base($"{place}: {detail}", inner)
    {
        Place = place;
        Detail = detail;
    }

    public string Place { get; }

    public string Detail { get; }
}
