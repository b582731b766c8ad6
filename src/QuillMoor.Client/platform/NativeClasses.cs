namespace QuillMoor.Client.Platform;

/// <summary>The native side's classes that the device services call (the first three through their static "getInstance").</summary>
public static class NativeClasses
{
    public const string AUDIO_RECORDER = "com.tandrel.quillmoor.AudioRecorder";
    public const string SPEECH = "com.tandrel.quillmoor.Speech";
    public const string TX_COS = "com.tandrel.quillmoor.TXCos";
    public const string WEBCAM_ACTIVITY = "com.tandrel.quillmoor.WebcamActivity";

    /// <summary>Calls a method of a native class's instance; a failure is logged and answers null.</summary>
    public static object? Call(Engine.World world, string className, string method, params object?[] args)
    {
        try
        {
            return world.Native.CallInstance(className, method, args);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"native call {className}.{method} failed: {e.Message}");
            return null;
        }
    }
}
