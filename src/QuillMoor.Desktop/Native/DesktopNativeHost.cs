using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QuillMoor.Client.Platform;
using QuillMoor.Engine;
using QuillMoor.Engine.Audio;
using QuillMoor.Engine.Native;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop build's native side: answers the activity calls and the native classes that the client
/// makes, with one-string messages to the named scene objects as a phone's native side would. Login is a
/// small in-game dialog that returns the development token; payments are logged (without their callback
/// data) and acknowledged through <c>OnSdkCallfunc</c>; the recorder writes WAV files of the microphone, the recogniser
/// answers "errCode"/"message" JSON, the camera and gallery answer with a picture, and the cloud storage
/// keeps its objects in a folder of the persistent data.
/// </summary>
/// <remarks>
/// Everything runs on the main thread; answers are posted and arrive at the start of the next frame.
/// The development token is a credential of the development game server: it goes only into the login
/// answer, never into the log.
/// </remarks>
public sealed class DesktopNativeHost : INativeHost
{
    public const string STORAGE_FOLDER = "cloud";
    public const string LAST_LOGIN_PREFERENCE = "last_login_name";
    public const string PAY_ACKNOWLEDGED = "pay_ack";

    readonly World world;
    readonly PlatformSettings settings;
    readonly HashSet<string> unknownCalls = new(StringComparer.Ordinal);
    int orderNumber;

    public DesktopNativeHost(World world, PlatformSettings settings)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Recorder = new DesktopRecorder(world.Audio.Microphone);
        Storage = new LocalObjectStorage(Path.Combine(world.Paths.PersistentDataPath, STORAGE_FOLDER));
        Pictures = new DesktopPictures(settings.desktopPicture);
        Dimmer = new DesktopDimmer(world);
    }

    public DesktopRecorder Recorder { get; }

    public LocalObjectStorage Storage { get; }

    public DesktopPictures Pictures { get; }

    public DesktopDimmer Dimmer { get; }

    /// <summary>When set, the login answers at once with this account instead of opening the dialog.</summary>
    public string? AutoLoginAccount { get; set; }

    /// <summary>The open login dialog, if any.</summary>
    public DesktopLoginDialog? LoginDialog { get; private set; }

    /// <summary>The last text the scripts copied (the desktop keeps its own clipboard).</summary>
    public string Clipboard { get; private set; } = "";

    public object? CallActivity(string method, params object?[] args)
    {
        switch (method)
        {
            case "SdkCallFunc":
                // "version" and "gameName" answer empty: the client keeps its own; the others have nothing to do here.
                return "";
            case "GetNetworkType":
                return NetworkType();
            case "GetPushClientId":
                return "";
            case "showLoginView":
            case "OnShowLoginView":
                OpenLogin();
                return null;
            case "OnBackButtonClick":
                world.PostNativeMessage(SdkMgr.SDK_OBJECT_NAME, "OnShowExitConfirmPanel", "");
                return null;
            case "ShowChargeView":
                Charge(Text(args, 0));
                return null;
            case "SendExtendDataRoleCreate":
            case "SendExtendDataRoleLogin":
            case "SendExtendDataRoleLevelUpdate":
                Log.Info(method + ": " + Text(args, 0));
                return null;
            case "GetDeviceIdIMEI":
                return DeviceId();
            case "SetLight":
                Dimmer.SetLight(args.Length > 0 && args[0] is int light ? light : 0);
                return null;
            case "ResetLight":
                Dimmer.ResetLight();
                return null;
            case "startWebcamService":
                Photo(args, first: 0);
                return null;
            case "copyTextToClipboard":
                Clipboard = Text(args, 0);
                return null;
            case "RunDownloadGame":
                Log.Info("RunDownloadGame: a desktop build installs no application package (" + Text(args, 0) + ")");
                return null;
            case "CaptureCameraResult":
                Log.Info($"CaptureCameraResult: {(args.Length > 0 && args[0] is byte[] b ? b.Length : 0)} bytes of screen picture");
                return null;
            default:
                return Unknown("activity." + method);
        }
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        if (className == NativeClasses.WEBCAM_ACTIVITY && method == "startService")
        {
            // (activity, kind, folder, file, width, height)
            Photo(args, first: 1);
            return null;
        }
        return Unknown(className + "." + method);
    }

    public object? CallInstance(string className, string method, params object?[] args) => className switch
    {
        NativeClasses.AUDIO_RECORDER => RecorderCall(method, args),
        NativeClasses.SPEECH => SpeechCall(method, args),
        NativeClasses.TX_COS => StorageCall(method, args),
        _ => Unknown(className + "." + method),
    };

    /// <summary>The machine's network: "WIFI" when an interface other than loopback is up, else "NONE".</summary>
    public static string NetworkType()
    {
        try
        {
            bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
            return up ? "WIFI" : "NONE";
        }
        catch (NetworkInformationException e)
        {
            Log.Warn("network interfaces could not be read: " + e.Message);
            return "NONE";
        }
    }

    void OpenLogin()
    {
        if (LoginDialog is { IsDestroyed: false })
        {
            return;
        }
        if (AutoLoginAccount is { Length: > 0 } account)
        {
            Log.Info("desktop login as " + account + " (without the dialog)");
            world.PostNativeMessage(SdkMgr.SDK_OBJECT_NAME, "OnloginOnFinish", LoginAnswer(account));
            return;
        }
        string last = world.Preferences.GetString(LAST_LOGIN_PREFERENCE, "");
        LoginDialog = DesktopLoginDialog.Open(world, last.Length > 0 ? last : "player");
        LoginDialog.LoggedIn = account =>
        {
            LoginDialog = null;
            world.Preferences.SetString(LAST_LOGIN_PREFERENCE, account);
            Log.Info("desktop login as " + account);
            world.PostNativeMessage(SdkMgr.SDK_OBJECT_NAME, "OnloginOnFinish", LoginAnswer(account));
        };
    }

    /// <summary>The login result: the development token, the development gid and the account as pid.</summary>
    public string LoginAnswer(string account) => Json(w =>
    {
        w.WriteString("token", settings.devLoginToken);
        w.WriteString("gid", settings.devGid);
        w.WriteString("pid", account);
    });

    void Charge(string request)
    {
        string productId = "", productName = "";
        int amount = 0;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(request);
            JsonElement r = doc.RootElement;
            productId = r.TryGetProperty("productId", out JsonElement p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            productName = r.TryGetProperty("productName", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            amount = r.TryGetProperty("amount", out JsonElement a) && a.TryGetInt32(out int v) ? v : 0;
        }
        catch (JsonException e)
        {
            Log.Error("ShowChargeView: the request is not JSON: " + e.Message);
            return;
        }
        string order = "dev-" + (++orderNumber).ToString(CultureInfo.InvariantCulture);
        // The callback fields may carry the game server's order signature: only the product is logged.
        Log.Info($"payment {order}: {productId} {productName} amount {amount} acknowledged (desktop, no charge)");
        world.PostNativeMessage(SdkMgr.SDK_OBJECT_NAME, "OnSdkCallfunc", Json(w =>
        {
            w.WriteString("type", PAY_ACKNOWLEDGED);
            w.WriteString("order", order);
            w.WriteString("productId", productId);
            w.WriteNumber("amount", amount);
        }));
    }

    void Photo(object?[] args, int first)
    {
        string folder = Text(args, first + 1);
        string file = Text(args, first + 2);
        int width = args.Length > first + 3 && args[first + 3] is int w ? w : 256;
        int height = args.Length > first + 4 && args[first + 4] is int h ? h : 256;
        world.PostNativeMessage(Webcam.OBJECT_NAME, "MessageArrive", Pictures.Answer(folder, file, width, height));
    }

    object? RecorderCall(string method, object?[] args)
    {
        switch (method)
        {
            case "setCurrentActivity":
                return null;
            case "init":
                return args.Length == 2 && args[0] is int rate && Recorder.Init(rate, Text(args, 1));
            case "start":
                return Recorder.Start();
            case "stop":
                if (Recorder.IsRecording)
                {
                    Recorder.Stop();
                }
                return null;
            case "isRecording":
                return Recorder.IsRecording;
            case "getVolumeRaw":
            case "getVolume":
                return Recorder.Volume;
            case "setVolumeRaw":
            case "setVolume":
                Recorder.Volume = args.Length > 0 && args[0] is int v ? v : Recorder.Volume;
                return null;
            default:
                return Unknown(NativeClasses.AUDIO_RECORDER + "." + method);
        }
    }

    object? SpeechCall(string method, object?[] args)
    {
        switch (method)
        {
            case "init":
                return null;
            case "speechRecognize":
                world.PostNativeMessage(Speech.OBJECT_NAME, "MessageArrive", Recognise(args.Length > 0 ? args[0] as byte[] : null));
                return null;
            default:
                return Unknown(NativeClasses.SPEECH + "." + method);
        }
    }

    /// <summary>
    /// The recogniser's answer for a WAV file: a silent recording is recognised as no words (errCode 0,
    /// empty message); the desktop cannot recognise speech (errCode 2) and refuses what is not a WAV file (errCode 1).
    /// </summary>
    public static string Recognise(byte[]? wav)
    {
        int code;
        string message;
        try
        {
            WavInfo info = WavFile.Read(wav ?? []);
            if (info.Channels != 1 || info.BitsPerSample != 16)
            {
                throw new InvalidDataException("not 16-bit mono PCM");
            }
            bool silent = wav!.AsSpan(info.DataOffset, info.DataLength).IndexOfAnyExcept((byte)0) < 0;
            (code, message) = silent ? (0, "") : (2, "桌面版无法识别语音");
        }
        catch (InvalidDataException e)
        {
            (code, message) = (1, "录音文件无效: " + e.Message);
        }
        return Json(w =>
        {
            w.WriteNumber("errCode", code);
            w.WriteString("message", message);
        });
    }

    object? StorageCall(string method, object?[] args)
    {
        switch (method)
        {
            case "InitConfig":
            case "InitConfigUrl":
                // The local folder needs no account; the ids and secrets are not looked at, and never logged.
                return null;
            case "GetFileList":
                return Storage.List(Text(args, 0), Text(args, 1));
            case "DownloadFile":
                return Storage.Download(Text(args, 0), Text(args, 1), Text(args, 2), Text(args, 3));
            case "UploadFile":
                return Storage.Upload(Text(args, 0), Text(args, 1), Text(args, 2));
            case "DeleteFile":
                return Storage.Delete(Text(args, 0), Text(args, 1));
            case "DownloadFileSync":
                Report("download", Storage.Download(Text(args, 0), Text(args, 1), Text(args, 2), Text(args, 3)), Text(args, 1));
                return null;
            case "UploadFileSync":
                Report("upload", Storage.Upload(Text(args, 0), Text(args, 1), Text(args, 2)), Text(args, 1));
                return null;
            default:
                return Unknown(NativeClasses.TX_COS + "." + method);
        }
    }

    void Report(string kind, string result, string key) =>
        world.PostNativeMessage(COSClientUtil.OBJECT_NAME, "SyncOperaResult",
            string.Join("$", kind, result == LocalObjectStorage.OK ? "true" : "false", key.Replace("$", ""), result.Replace("$", "")));

    static string DeviceId()
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("quillmoor-desktop:" + Environment.MachineName));
        return "desktop-" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    object? Unknown(string call)
    {
        if (unknownCalls.Add(call))
        {
            Log.Warn("the desktop's native side has no " + call);
        }
        return null;
    }

    static string Text(object?[] args, int index) => index < args.Length ? args[index]?.ToString() ?? "" : "";

    static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
