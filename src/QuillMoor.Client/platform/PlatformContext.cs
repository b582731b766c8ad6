namespace QuillMoor.Client.Platform;

/// <summary>
/// The context of the services that the scripts create on scene objects of their own (the storage proxy):
/// the game context sets itself here when it is activated; tests set their own.
/// </summary>
public static class PlatformContext
{
    public static IPlatformContext? Current { get; set; }
}
