namespace QuillMoor.Engine.Rendering;

/// <summary>
/// Finds a font file that can draw Chinese: the content's own font when it ships one, else Droid Sans
/// Fallback (Debian's fonts-droid-fallback), else a Noto CJK or WenQuanYi font found in the usual font
/// folders, else a system CJK font on Windows or macOS.
/// </summary>
/// <remarks>
/// Only file names are looked at: a font is not opened here. Collections (.ttc) are returned as they are;
/// the reader picks face 0. Each folder is walked once (six levels deep at most) and the best-ranked name
/// found wins.
/// </remarks>
public static class FontLocator
{
    public const string DROID_FALLBACK = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>File names of CJK fonts that we know to cover the Chinese the game shows, best first.</summary>
    static readonly string[] knownNames =
    [
        "DroidSansFallbackFull.ttf",
        "DroidSansFallback.ttf",
        "NotoSansCJK-Regular.ttc",
        "NotoSansCJKsc-Regular.otf",
        "NotoSansSC-Regular.otf",
        "NotoSansSC-Regular.ttf",
        "NotoSerifCJK-Regular.ttc",
        "NotoSansMonoCJKsc-Regular.otf",
        "wqy-microhei.ttc",
        "wqy-zenhei.ttc",
    ];

    /// <summary>Whole paths of system CJK fonts outside the Linux font folders.</summary>
    static readonly string[] systemFonts =
    [
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\simsun.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>The folders searched for <see cref="knownNames"/> after the fixed Droid path.</summary>
    public static IReadOnlyList<string> DefaultSearchFolders
    {
        get
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var folders = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
            if (home.Length > 0)
            {
                folders.Add(Path.Combine(home, ".local", "share", "fonts"));
                folders.Add(Path.Combine(home, ".fonts"));
            }
            return folders;
        }
    }

    /// <summary>
    /// The font to use. A <paramref name="contentFont"/> that does not exist is reported as a warning and
    /// the machine's fonts are tried, so a content mistake does not leave the game without text.
    /// </summary>
    /// <exception cref="FileNotFoundException">No CJK font anywhere.</exception>
    public static string Locate(string? contentFont = null, IReadOnlyList<string>? searchFolders = null, string? droidPath = DROID_FALLBACK)
    {
        if (TryLocate(contentFont, out string path, searchFolders, droidPath))
        {
            return path;
        }
        throw new FileNotFoundException(
            "no font that can draw Chinese was found: ship one with the content, or install Debian's fonts-droid-fallback "
            + $"(expected at {DROID_FALLBACK}) or a Noto CJK or WenQuanYi font");
    }

    public static bool TryLocate(string? contentFont, out string path, IReadOnlyList<string>? searchFolders = null, string? droidPath = DROID_FALLBACK)
    {
        if (!string.IsNullOrWhiteSpace(contentFont))
        {
            if (File.Exists(contentFont))
            {
                path = Path.GetFullPath(contentFont);
                return true;
            }
            Log.Warn($"the content's font \"{contentFont}\" does not exist; looking for a CJK font on this machine");
        }
        if (droidPath != null && File.Exists(droidPath))
        {
            path = droidPath;
            return true;
        }
        string? best = null;
        int bestRank = int.MaxValue;
        foreach (string folder in searchFolders ?? DefaultSearchFolders)
        {
            foreach (string file in FontFiles(folder))
            {
                int rank = Array.FindIndex(knownNames, n => string.Equals(n, Path.GetFileName(file), StringComparison.OrdinalIgnoreCase));
                if (rank >= 0 && rank < bestRank)
                {
                    best = file;
                    bestRank = rank;
                }
            }
        }
        if (best != null)
        {
            path = best;
            return true;
        }
        if (searchFolders == null)
        {
            foreach (string candidate in systemFonts)
            {
                if (File.Exists(candidate))
                {
                    path = candidate;
                    return true;
                }
            }
        }
        path = "";
        return false;
    }

    static IEnumerable<string> FontFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
            return Directory.EnumerateFiles(folder, "*.tt?", options).Concat(Directory.EnumerateFiles(folder, "*.otf", options)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
