namespace QuillMoor.Engine.IO;

/// <summary>The application's folders and platform name.</summary>
public sealed class AppPaths
{
    public AppPaths(string persistentDataPath, string streamingAssetsPath, string? workingPath = null, string platform = "pc")
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        StreamingAssetsPath = Path.GetFullPath(streamingAssetsPath);
        WorkingPath = Path.GetFullPath(workingPath ?? Environment.CurrentDirectory);
        Platform = platform;
        Directory.CreateDirectory(PersistentDataPath);
    }

    /// <summary>Writable folder that survives restarts: the local resource cache, preferences and logs live here.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Read-only folder of the content that ships with the application.</summary>
    public string StreamingAssetsPath { get; }

    public string WorkingPath { get; }

    /// <summary>Scratch folder inside the persistent data folder.</summary>
    public string TemporaryCachePath => Path.Combine(PersistentDataPath, "tmp");

    /// <summary>"pc" on the desktop, "android" or "ios" on devices.</summary>
    public string Platform { get; }

    /// <summary>The default persistent data folder of the current user.</summary>
    public static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "quillmoor-data");
        }
        return Path.Combine(root, "QuillMoor");
    }
}
