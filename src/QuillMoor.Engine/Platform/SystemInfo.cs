namespace QuillMoor.Engine.Platform;

/// <summary>
/// Device facts that sizing decisions use. System memory is read from the operating system (the memory
/// limit of a container counts); graphics memory is what the host reports, unknown until it does.
/// </summary>
public static class SystemInfo
{
    static int? systemMemoryOverride;
    static readonly Lazy<int> systemMemory = new(ReadSystemMemoryMB);

    /// <summary>Memory of the machine, or of the container the process runs in, in MB.</summary>
    public static int SystemMemoryMB
    {
        get => systemMemoryOverride ?? systemMemory.Value;
        set => systemMemoryOverride = value > 0 ? value : null;
    }

    /// <summary>Video memory in MB as the graphics host reports it; null while unknown (software renderers, the headless host).</summary>
    public static int? GraphicsMemoryMB { get; set; }

    /// <summary>Forgets overrides set by a host or a test.</summary>
    public static void ResetOverrides()
    {
        systemMemoryOverride = null;
        GraphicsMemoryMB = null;
    }

    static int ReadSystemMemoryMB()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        if (bytes <= 0)
        {
            bytes = ReadMemTotalBytes();
        }
        return bytes > 0 ? (int)Math.Min(bytes / (1024 * 1024), int.MaxValue) : 0;
    }

    /// <summary>"MemTotal: 24677012 kB" from /proc/meminfo on Linux; 0 elsewhere.</summary>
    static long ReadMemTotalBytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return parts.Length >= 2 && long.TryParse(parts[1], out long kb) ? kb * 1024 : 0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
