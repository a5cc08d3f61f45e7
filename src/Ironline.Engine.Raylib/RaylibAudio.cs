using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ironline.Engine.Audio;
using Ironline.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>
/// The sound device: one raylib audio stream (44.1 kHz, stereo, float) that the host's audio system fills with its
/// own mix, a buffer of about 23 ms at a time. When no device opens, the host runs silent with one warning.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput
{
    private const int Rate = 44100;
    private const int BufferFrames = 1024;

    private static bool _attempted;
    private AudioStream _stream;
    private bool _disposed;
    private readonly float[] _buffer = new float[BufferFrames * 2];

    private RaylibAudio(AudioStream stream) { _stream = stream; }

    /// <summary>Opens the device once per process and connects it to <paramref name="host"/>'s audio.</summary>
    public static void Install(EngineHost host)
    {
        if (_attempted || host.Audio.hasDevice) return;
        _attempted = true;
        try
        {
            QuietAlsa();
            // The sound library's own warning would repeat ours on the terminal.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (_alsaMessages > 0)
                host.Log.Info($"The ALSA library reported {_alsaMessages} errors while looking for a sound device (kept off the terminal).");
            if (!RL.IsAudioDeviceReady())
            {
                host.Audio.ReportNoDevice("no sound device could be opened");
                return;
            }
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = RL.LoadAudioStream(Rate, 32, 2);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                host.Audio.ReportNoDevice("the sound stream could not be created");
                return;
            }
            RL.PlayAudioStream(stream);
            host.Audio.SetOutput(new RaylibAudio(stream));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            host.Audio.ReportNoDevice(e.Message);
        }
    }

    private static int _alsaMessages;
    private static bool _alsaQuiet;

    /// <summary>
    /// Routes the ALSA library's error messages to a counter instead of the terminal. Without a sound card, opening the
    /// device makes ALSA print some forty "ALSA lib ..." lines to stderr while it walks its configuration; the one
    /// warning that the game runs silent says all the player needs. Does nothing where ALSA is not installed. The
    /// handler stays for the life of the process (ALSA's handler is process-wide, and so is raylib's device).
    /// </summary>
    private static void QuietAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        _alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setError))
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setError)(&OnAlsaError);
        // Newer ALSA libraries log through a second hook as well.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_log_set_handler", out var setLog))
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<int, int, IntPtr, int, IntPtr, int, IntPtr, IntPtr, void>, int>)setLog)(&OnAlsaLog);
    }

    // ALSA's error handler is variadic (a printf format and its arguments after the fixed ones); the arguments after
    // the fixed ones are never read, which the C calling conventions allow.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) => _alsaMessages++;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaLog(int priority, int iface, IntPtr file, int line, IntPtr function, int err, IntPtr format, IntPtr args) =>
        _alsaMessages++;

    public int sampleRate => Rate;

    public int FramesWanted() => !_disposed && RL.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Submit(ReadOnlySpan<float> interleaved)
    {
        if (_disposed) return;
        // The stream takes whole buffers: pad a short mix with silence.
        var dst = _buffer.AsSpan();
        int n = Math.Min(interleaved.Length, dst.Length);
        interleaved[..n].CopyTo(dst);
        dst[n..].Clear();
        fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
