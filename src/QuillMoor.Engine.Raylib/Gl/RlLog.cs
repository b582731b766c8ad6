using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>
/// Routes raylib's own log lines into the engine log, and lets a caller take over the warnings and errors
/// raylib writes during one call (shader compiler messages only reach us this way).
/// </summary>
/// <remarks>raylib logs on the thread that calls it; the capture is per thread for that reason.</remarks>
internal static unsafe class RlLog
{
    [ThreadStatic]
    static List<string>? capture;

    static bool installed;

    public static void Install()
    {
        if (installed)
        {
            return;
        }
        installed = true;
        RL.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Collects raylib warnings and errors written on this thread until the scope is disposed.</summary>
    public static CaptureScope Capture() => new();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
        }
        catch (Exception)
        {
            // A formatting failure must not unwind into native code.
            message = new string(text);
        }
        var tl = (TraceLogLevel)level;
        if (tl >= TraceLogLevel.Warning && capture != null)
        {
            // The capturing caller reports these itself, with the context raylib does not know.
            capture.Add(message);
            return;
        }
        switch (tl)
        {
            case TraceLogLevel.Warning:
                Log.Warn("raylib: " + message);
                break;
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                Log.Error("raylib: " + message);
                break;
            default:
                Log.Debug("raylib: " + message);
                break;
        }
    }

    public readonly struct CaptureScope : IDisposable
    {
        readonly List<string>? previous;

        public CaptureScope()
        {
            previous = capture;
            Lines = new List<string>();
            capture = Lines;
        }

        public List<string> Lines { get; }

        public void Dispose() => capture = previous;
    }
}
