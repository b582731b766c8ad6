namespace QuillMoor.Client.Update;

/// <summary>Every user text of the start-up and update pipeline (the scripts read them too).</summary>
public static class CnRes
{
    public const string ENTER_0 = "进入游戏";
    public const string ENTER_1 = "进入游戏.";
    public const string ENTER_2 = "进入游戏..";
    public const string ENTER_3 = "进入游戏...";
    public const string TIPS_0 = "正在解压资源（仅首次游戏需要,不消耗流量）";
    public const string TIPS_1 = "正在解压资源（仅首次游戏需要,不消耗流量）({0}/{1})";
    public const string TIPS_2 = "检查版本";
    public const string TIPS_3 = "发现新资源版本";
    public const string TIPS_4 = "努力加载中.";
    public const string TIPS_5 = "努力加载中...(15.00%)";
    public const string TIPS_6 = "努力加载中..(10.00%)";
    public const string TIPS_7 = "初始化环境";
    public const string TIPS_8 = "正在解压资源（不消耗流量）";
    public const string TIPS_9 = "建议在WIFI网络下载新版本";
    public const string TIPS_10 = "修复客户端\n<color=#dd1f43>*注意：</color>使用“<color=#dd1f43>客户端修复</color>”功能会<color=#dd1f43>清除</color>本地客户端补丁信息。清除后需<color=#dd1f43>重新下载</color>补丁文件。";
    public const string TIPS_11 = "正在写入文件.";
    public const string TIPS_12 = "正在写入文件..";
    public const string TIPS_13 = "正在写入文件...";
    public const string ERROR_1 = "网络连接错误，请检查网络状态，是否重试？";
    public const string UPDATE_1 = "检查到新版本更新，本次更新包大小约为{0:N}，点击确认即可进行下载更新，点击取消退出游戏";
    public const string UPDATE_2 = "检查到新版本更新，点击确认下载更新，点击取消退出游戏";
    public const string UPDATE_3 = "检查到游戏当前版本需要更新，本次更新的文件大小约为{0:N}MB";
    public const string UPDATE_4 = "下载更新文件 {0:N}M/{1:N}M(x{2}.{3})";
    public const string COUNSEL_1 = "抵制不良游戏 拒绝盗版游戏 注意自我保护 谨防受骗上当 适度游戏益脑 沉迷游戏伤身 合理安排时间 享受健康生活";

    // Our own texts, for the failures the pipeline's own texts do not cover.

    /// <summary>The local base settings are missing: the start-up stops here.</summary>
    public const string ERROR_BASE_SETTING_MISSING = "启动游戏找不到base_setting.json文件";

    /// <summary>The local base settings cannot be read; {0} is the reason.</summary>
    public const string ERROR_BASE_SETTING_BROKEN = "base_setting.json文件损坏，请修复客户端: {0}";

    /// <summary>The packaged base settings cannot be loaded: the package is damaged.</summary>
    public const string ERROR_PACKAGE_BROKEN = "安装包资源损坏，请重新安装游戏";

    /// <summary>A patch file kept failing its check; confirm retries the patch.</summary>
    public const string ERROR_PATCH_CHECK = "更新文件校验失败，是否重试？";

    /// <summary>The game's scripts could not be set up; the reason follows.</summary>
    public const string ERROR_SCRIPTS_FAILED = "游戏脚本启动失败: ";

    /// <summary>A file of the cache or of a download in progress cannot be written (a full or read-only disk); confirm tries again.</summary>
    public const string ERROR_WRITE = "写入本地文件失败，请检查存储空间，是否重试？";

    /// <summary>The version service offers a newer package, and this platform has no way to install one.</summary>
    public const string ERROR_NEW_PACKAGE_ELSEWHERE = "检查到新版本，请安装新版本后重新启动游戏";

    /// <summary>The newer package cannot be downloaded (no download address, or every try failed).</summary>
    public const string ERROR_PACKAGE_DOWNLOAD = "新版本安装包下载失败，请稍后重新启动游戏";

    /// <summary>The resources record cannot be loaded: the installation is damaged.</summary>
    public const string ERROR_ASSET_RECORD = "资源记录加载失败，请修复客户端";

    /// <summary>Repairing damaged files: {0} of {1}.</summary>
    public const string TIPS_REPAIR = "正在修复资源({0}/{1})";

    /// <summary>An empty text list for the scripts.</summary>
    public static readonly List<string> msgStrList = new();

    /// <summary><see cref="UPDATE_1"/> with the size text inserted as given (the reply's "size" is text, e.g. "35.2MB").</summary>
    public static string FormatUpdate1(string size) => UPDATE_1.Replace("{0:N}", size, StringComparison.Ordinal);

    /// <summary>The yellow hint of a retry after a failed download.</summary>
    public const string RETRY_YELLOW = "建议更换网络环境后重试，谢谢。";
}
