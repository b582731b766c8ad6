using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

/// <summary>The native-side calls of the start-up, each answering null when the native side fails.</summary>
public static class NativeCalls
{
    /// <summary>The activity's "SdkCallFunc"(function, argument); null when the native side fails or answers nothing.</summary>
    public static string? SdkCallFunc(World world, string function, string argument)
    {
        try
        {
            return world.Native.CallActivity("SdkCallFunc", function, argument)?.ToString();
        }
        catch (Exception e)
        {
            Log.Error("SdkCallFunc " + function + " failed: " + e.Message);
            return null;
        }
    }
}
