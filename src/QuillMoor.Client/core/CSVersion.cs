using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

/// <summary>
/// Values fixed when the client is built. <see cref="Version"/> and <see cref="gameName"/> (copied into the
/// context) are replaced at start by the native side's answers when those are not empty.
/// </summary>
public static class CSVersion
{
    public const string DEFAULT_VERSION = "1.0.38";

    /// <summary>Client version, sent to the version service as "&amp;csversion=".</summary>
    public static string Version { get; set; } = DEFAULT_VERSION;

    /// <summary>Build flavour; "jailbreak" selects the jailbreak branch of the remote application check on iPhone.</summary>
    public static string platform = "android";

    public static string gameName = "qmr_lx_ot";

    public static bool loadAllRes;

    public static bool isSubpackage = true;

    public static bool useKeepLoadingBg;

    /// <summary>Opening date; nothing in the client reads it.</summary>
    public static DateTime openTime = new(2017, 10, 12, 0, 0, 0, DateTimeKind.Unspecified);

    public static int loadingIndex = 1001;

    public static int loadingModelCount = 3;

    public static bool noSdk;

    /// <summary>Clear colour of the main camera.</summary>
    public static Color camera_color = new(0, 0, 0, 1);

    /// <summary>Puts every value back to its built-in default (between tests).</summary>
    public static void Reset()
    {
        Version = DEFAULT_VERSION;
        platform = "android";
        gameName = "qmr_lx_ot";
        loadAllRes = false;
        isSubpackage = true;
        useKeepLoadingBg = false;
        openTime = new DateTime(2017, 10, 12, 0, 0, 0, DateTimeKind.Unspecified);
        loadingIndex = 1001;
        loadingModelCount = 3;
        noSdk = false;
        camera_color = new Color(0, 0, 0, 1);
    }
}
