namespace QuillMoor.Content.Build;

/// <summary>One Lua module of the sources: its require name, the bundle and text object it goes to, and its bytes.</summary>
public sealed class ScriptModule
{
    public string moduleName = "";
    public string objectName = "";
    public string bundle = "";
    public string sourceFile = "";
    public byte[] bytes = [];
}
