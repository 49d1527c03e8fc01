using Boulevard.Platform.Audio;
using Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Sends the managed mix to the sound device through one raylib audio stream. What plays is decided by
/// <see cref="AudioMixer"/>; this class only pulls its samples, once per frame on the main thread.
/// Without a sound device there is no output and the game goes on silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    public const int SampleRate = 44100;

    // Frames per stream sub-buffer: raylib double-buffers, so about 90 ms are queued at most.
    private const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    /// <summary>Opens the sound device and starts the stream; null when there is no usable device.</summary>
    public static RaylibAudioOutput? TryStart()
    {
        // Without a sound card the device probing prints screens of lines; the result below says it in one.
        if (Log.ConsoleLevel > LogLevel.Info)
            NativeOutput.Silenced(Raylib.InitAudioDevice);
        else
            Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no sound device; audio is silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("audio stream could not be opened; audio is silent");
            Raylib.CloseAudioDevice();
            return null;
        }
        var output = new RaylibAudioOutput(stream);
        // Fill both sub-buffers before playing so the device starts on sound, not on an underrun.
        output.Update();
        Raylib.PlayAudioStream(stream);
        AudioMixer.OutputAttached = true;
        return output;
    }

    /// <summary>Refills every stream buffer the device has finished with; call once per frame.</summary>
    public void Update()
    {
        if (_disposed)
            return;
        // At most the two sub-buffers: a long frame cannot make this loop spin.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            AudioMixer.Mix(_buffer, SampleRate);
            fixed (float* p = _buffer)
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        AudioMixer.OutputAttached = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
