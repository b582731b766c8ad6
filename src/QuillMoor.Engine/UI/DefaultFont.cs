using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// The font texts use when nothing else is set: the content's "font.ttf" or the machine's CJK font
/// (<see cref="FontLocator"/>), with a Latin font behind it, since CJK fallback fonts often lack Latin letters
/// and digits. Loaded once per streamed assets folder; main thread only, like every font.
/// </summary>
public static class DefaultFont
{
    public const string CONTENT_FONT = "font.ttf";

    /// <summary>Latin fonts tried in order for characters the CJK font lacks.</summary>
    static readonly string[] latinFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    static readonly Dictionary<string, Font?> loaded = new(StringComparer.Ordinal);

    /// <summary>The default font, or null (logged once) when the machine has no usable CJK font.</summary>
    public static Font? Get(string streamingAssetsPath)
    {
        if (loaded.TryGetValue(streamingAssetsPath, out Font? font))
        {
            return font;
        }
        font = Load(streamingAssetsPath);
        loaded[streamingAssetsPath] = font;
        return font;
    }

    static Font? Load(string streamingAssetsPath)
    {
        string content = Path.Combine(streamingAssetsPath, CONTENT_FONT);
        if (!FontLocator.TryLocate(File.Exists(content) ? content : null, out string path))
        {
            Log.Warn($"no CJK font found, so texts are not drawn: ship {CONTENT_FONT} with the content or install fonts-droid-fallback");
            return null;
        }
        Font font;
        try
        {
            font = Font.FromFile(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warn($"font {path} cannot be used, so texts are not drawn: {e.Message}");
            return null;
        }
        foreach (string latin in latinFonts)
        {
            if (latin != path && File.Exists(latin))
            {
                try
                {
                    font.AddFallback(Font.FromFile(latin));
                    break;
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    Log.Warn($"Latin font {latin} cannot be used: {e.Message}");
                }
            }
        }
        return font;
    }
}
