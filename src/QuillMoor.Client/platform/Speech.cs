using System.Text.Json;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Native;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// Speech capture on "SpeechProxy": the native recorder writes the microphone to "speech.wav" in the
/// persistent data folder; <see cref="End"/> sends the file to the native recogniser, whose answer
/// (<c>MessageArrive</c>, JSON "errCode" and "message") reaches the scripts' callback. One instance at most.
/// </summary>
public sealed class Speech : Component, INativeMessageReceiver
{
    public const string OBJECT_NAME = "SpeechProxy";
    public const string ERROR_SECOND_INSTANCE = "Speech为单例对象，不能重复创建";
    public const int SAMPLE_RATE = 16000;
    public const int WAV_HEADER_BYTES = 44;

    static Speech? instance;

    public string wavFilePath = "";
    public LuaFunction? callback;

    /// <summary>Native handles; on this engine the native side is reached by class name, so these stay empty.</summary>
    public object? speechService;
    public object? audioRecorder;
    public object? currentActivity;

    bool recognizerReady;

    [LuaExport("Instance")]
    public static Speech? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>Makes "SpeechProxy" under <paramref name="parent"/> (the scene root when nil); a second one raises.</summary>
    [LuaExport("Init")]
    public static Speech Init(SceneObject? parent, LuaFunction? callback)
    {
        if (Instance != null)
        {
            callback?.Dispose();
            throw new LuaException(ERROR_SECOND_INSTANCE);
        }
        World world = parent?.World ?? PlatformContext.Current?.World ?? throw new LuaException("Speech.Init: there is no world");
        Speech speech = world.CreateObject(OBJECT_NAME, parent?.Transform).AddComponent<Speech>();
        speech.callback = callback;
        return speech;
    }

    protected override void Awake()
    {
        instance = this;
        wavFilePath = World!.Paths.PersistentDataPath.Replace('\\', '/') + "/speech.wav";
    }

    protected override void Start()
    {
        World world = World!;
        NativeClasses.Call(world, NativeClasses.AUDIO_RECORDER, "setCurrentActivity", currentActivity);
        if (NativeClasses.Call(world, NativeClasses.AUDIO_RECORDER, "init", SAMPLE_RATE, wavFilePath) is true)
        {
            NativeClasses.Call(world, NativeClasses.SPEECH, "init", currentActivity);
            recognizerReady = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
        callback?.Dispose();
        callback = null;
    }

    /// <summary>Starts recording; the recorder's answer.</summary>
    [LuaExport("Begin")]
    public bool Begin() => Recorder("start") is true;

    [LuaExport("Cancel")]
    public void Cancel() => Recorder("stop");

    /// <summary>
    /// Stops the recording, sends the WAV file to the recogniser and answers its samples as a clip; none
    /// when nothing was recording or the file is no longer than its header.
    /// </summary>
    [LuaExport("End")]
    public AudioClip? End()
    {
        if (Recorder("isRecording") is not true)
        {
            return null;
        }
        Recorder("stop");
        byte[] wav;
        try
        {
            wav = File.ReadAllBytes(wavFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("读取录音文件失败: " + e.Message);
            return null;
        }
        if (wav.Length <= WAV_HEADER_BYTES)
        {
            return null;
        }
        if (recognizerReady)
        {
            NativeClasses.Call(World!, NativeClasses.SPEECH, "speechRecognize", wav);
        }
        return PcmToAudioClip(wav.AsSpan(WAV_HEADER_BYTES).ToArray());
    }

    [LuaExport("GetPlayerVolumeRaw")]
    public int GetPlayerVolumeRaw() => Recorder("getVolumeRaw") is int v ? v : 0;

    [LuaExport("GetPlayerVolume")]
    public int GetPlayerVolume() => Recorder("getVolume") is int v ? v : 0;

    [LuaExport("SetPlayerVolumeRaw")]
    public void SetPlayerVolumeRaw(int volume) => Recorder("setVolumeRaw", volume);

    [LuaExport("SetPlayerVolume")]
    public void SetPlayerVolume(int percent) => Recorder("setVolume", percent);

    /// <summary>Not provided on this client.</summary>
    [LuaExport("CompressAudio")]
    public bool CompressAudio(string? input, string? output) => false;

    /// <summary>Not provided on this client.</summary>
    [LuaExport("DecompressAudio")]
    public bool DecompressAudio(string? input, string? output) => false;

    /// <summary>Signed 16-bit little-endian samples as a one-channel 16,000 Hz clip named "speech"; none for no bytes. An odd last byte is dropped.</summary>
    [LuaExport("PcmToAudioClip")]
    public static AudioClip? PcmToAudioClip(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }
        float[] samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BytesToFloat(bytes[2 * i], bytes[2 * i + 1]);
        }
        return AudioClip.FromSamples("speech", samples, channels: 1, SAMPLE_RATE);
    }

    /// <summary>One signed 16-bit little-endian sample scaled by 1/32768.</summary>
    [LuaExport("BytesToFloat")]
    public static float BytesToFloat(byte firstByte, byte secondByte) => (short)(firstByte | (secondByte << 8)) / 32768f;

    public bool OnNativeMessage(string method, string payload)
    {
        if (method != "MessageArrive")
        {
            return false;
        }
        MessageArrive(payload);
        return true;
    }

    [LuaExport("MessageArrive")]
    public void MessageArrive(string text)
    {
        Log.Info("收到语音识别结果: " + text);
        if (callback == null)
        {
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text ?? "");
            JsonElement r = doc.RootElement;
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("errCode", out JsonElement code)
                && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out int c) && c == 0)
            {
                string message = r.TryGetProperty("message", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                ScriptCalls.Call(callback, message);
            }
        }
        catch (JsonException e)
        {
            Log.Error("语音识别结果格式错误: " + e.Message);
        }
    }

    object? Recorder(string method, params object?[] args) => NativeClasses.Call(World!, NativeClasses.AUDIO_RECORDER, method, args);
}
