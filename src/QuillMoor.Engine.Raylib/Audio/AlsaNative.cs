using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuillMoor.Engine.Raylib.Audio;

/// <summary>
/// Raw calls into ALSA (libasound.so.2, Debian package libasound2), the Linux sound library: the capture
/// calls the microphone needs, and the switch that keeps its error printing off the console.
/// </summary>
internal static unsafe partial class AlsaNative
{
    const string LIBRARY = "libasound.so.2";

    public const int STREAM_CAPTURE = 1;
    public const int MODE_NONBLOCK = 1;
    public const int FORMAT_S16_LE = 2;
    public const int ACCESS_RW_INTERLEAVED = 3;
    public const int EAGAIN = 11;

    static bool quiet;

    /// <summary>True where the library can be loaded.</summary>
    public static bool Available => OperatingSystem.IsLinux() && NativeLibrary.TryLoad(LIBRARY, out _);

    /// <summary>
    /// Stops ALSA from printing its configuration errors on a machine without a sound card (the sound device
    /// says once in the log that there is none). Does nothing where ALSA is missing.
    /// </summary>
    public static void QuietErrors()
    {
        if (quiet || !Available)
        {
            return;
        }
        quiet = true;
        snd_lib_error_set_handler(&Ignore);
    }

    /// <summary>ALSA's text of an error code.</summary>
    public static string Error(int code) => Marshal.PtrToStringUTF8(snd_strerror(code)) ?? "error " + code;

    // The handler is variadic in C; the arguments after the format are not read, which is safe under the
    // C calling conventions of Linux (the caller cleans the stack).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(byte* file, int line, byte* function, int err, byte* format)
    {
    }

    [LibraryImport(LIBRARY)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport(LIBRARY)]
    private static partial nint snd_strerror(int errnum);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_pcm_open(out nint pcm, string name, int stream, int mode);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_pcm_open_lconf(out nint pcm, string name, int stream, int mode, nint config);

    [LibraryImport(LIBRARY)]
    public static partial int snd_pcm_set_params(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    [LibraryImport(LIBRARY)]
    public static partial int snd_pcm_start(nint pcm);

    [LibraryImport(LIBRARY)]
    public static partial nint snd_pcm_readi(nint pcm, short* buffer, nuint frames);

    [LibraryImport(LIBRARY)]
    public static partial int snd_pcm_recover(nint pcm, int err, int silent);

    [LibraryImport(LIBRARY)]
    public static partial int snd_pcm_close(nint pcm);

    [LibraryImport(LIBRARY)]
    public static partial int snd_config_top(out nint config);

    [LibraryImport(LIBRARY)]
    public static partial int snd_config_load(nint config, nint input);

    [LibraryImport(LIBRARY)]
    public static partial int snd_config_delete(nint config);

    [LibraryImport(LIBRARY)]
    public static partial int snd_input_buffer_open(out nint input, byte* buffer, nint size);

    [LibraryImport(LIBRARY)]
    public static partial int snd_input_close(nint input);
}
