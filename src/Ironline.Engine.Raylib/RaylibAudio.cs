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
            RL.InitAudioDevice();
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
