/*
 * Asks the native side to take or pick a photo and reports the outcome to a script callback. Init
 * creates the object and stores the callback; TakePhoto and OpenPhotoGallery prepare the folder
 * and start the native service. The answer comes back later through OnNativeMessage, which passes
 * it to MessageArrive. All requests share one folder, file name and callback, so a new picture
 * uses the same path as the last.
 */
using QuillMoor.Engine;
using QuillMoor.Engine.Native;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// Photos on "WebcamProxy": the native camera or gallery saves a picture as "webcam_photo.png" in the
/// persistent data folder's "tmp/" and answers <c>MessageArrive</c> with "success" or an error text; the
/// scripts' callback gets (folder, file name) or (folder, "error:" + text).
/// </summary>
public sealed class Webcam : Component, INativeMessageReceiver
{
    public const string OBJECT_NAME = "WebcamProxy";

    public LuaFunction? callback;
    public string photoSavePath = "";
    public string photoSaveName = "webcam_photo.png";

    [LuaExport("Init")]
    public static Webcam Init(SceneObject? parent, LuaFunction? callback)
    {
        // The parent's world comes first, then the current platform context's; with neither, the
        // script gets a LuaException.
        World world = parent?.World ?? PlatformContext.Current?.World ?? throw new LuaException("Webcam.Init: there is no world");
        Webcam webcam = world.CreateObject(OBJECT_NAME, parent?.Transform).AddComponent<Webcam>();
        webcam.callback = callback;
        return webcam;
    }

    /// <summary>
    /// Backslashes become slashes and the path ends in one: "C:\data" gives "C:/data/tmp/".
    /// </summary>
    protected override void Awake() => photoSavePath = World!.Paths.PersistentDataPath.Replace('\\', '/') + "/tmp/";

    protected override void OnDestroy()
    {
        callback?.Dispose();
        callback = null;
    }

    /// <summary>
    /// Goes through Store with the field by reference, since a callback may already be held; Init
    /// assigns directly because its component is new.
    /// </summary>
    [LuaExport("SetCallback")]
    public void SetCallback(LuaFunction? function) => ScriptCalls.Store(ref callback, function);

    [LuaExport("TakePhoto")]
    public void TakePhoto(int width, int height)
    {
        PrepareFolder();
        // A failed native call is only logged here; the script callback isn't called for it.
        try
        {
            World!.Native.CallActivity("startWebcamService", "TakePhotoNew", photoSavePath, photoSaveName, width, height);
        }
        catch (Exception e)
        {
            Log.Error("startWebcamService failed: " + e.Message);
        }
    }

    [LuaExport("OpenPhotoGallery")]
    public void OpenPhotoGallery(int width, int height)
    {
        PrepareFolder();
        try
        {
            World!.Native.CallStatic(NativeClasses.WEBCAM_ACTIVITY, "startService", null, "OpenPhotoGalleryNew", photoSavePath, photoSaveName, width, height);
        }
        catch (Exception e)
        {
            Log.Error("WebcamActivity.startService failed: " + e.Message);
        }
    }

    /// <summary>
    /// Returns true only for "MessageArrive"; other method names are left unhandled.
    /// </summary>
    public bool OnNativeMessage(string method, string payload)
    {
        if (method != "MessageArrive")
        {
            return false;
        }
        MessageArrive(payload);
        return true;
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "cancelled" reaches the script as
    /// "error:cancelled". The folder is passed in both cases.
    /// </summary>
    [LuaExport("MessageArrive")]
    public void MessageArrive(string text)
    {
        if (text == "success")
        {
            ScriptCalls.Call(callback, photoSavePath, photoSaveName);
        }
        else
        {
            ScriptCalls.Call(callback, photoSavePath, "error:" + text);
        }
    }

    /// <summary>
    /// An existing folder is left as it is. I/O and access errors are logged and the native call
    /// still follows; other exceptions reach the caller.
    /// </summary>
    void PrepareFolder()
    {
        try
        {
            Directory.CreateDirectory(photoSavePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("photo folder " + photoSavePath + ": " + e.Message);
        }
    }
}
