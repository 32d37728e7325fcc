using Junction.Engine.Audio;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The mix played through raylib: one float stream fed from the main thread each frame. Without a sound
/// device the game stays silent with one line in the log. M mutes and unmutes.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput
{
    const int Chunk = 1024;

    readonly AudioStream _stream;
    readonly float[] _buffer = new float[Chunk];
    bool _open;

    RaylibAudio(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public bool IsAudible => _open;

    /// <summary>Gives the host's mixer a device (or the silent output) and pumps it once a frame.</summary>
    public static IDisposable Attach(GameHost host)
    {
        var audio = AudioService.Install(host);
        audio.Output = Open(audio.Mixer, host.Log);
        var pump = new FramePump(audio);
        host.AddSystem(pump);
        return pump;
    }

    sealed class FramePump(AudioService audio) : IFrameSystem, IDisposable
    {
        public void PostUpdate() => audio.Output.Pump(audio.Mixer);

        public void Dispose()
        {
            audio.Output.Dispose();
            audio.Output = new SilentAudioOutput();
        }
    }

    /// <summary>A device if one opens, otherwise the silent output (which says so in the log, and here once).</summary>
    public static IAudioOutput Open(AudioMixer mixer, Log log)
    {
        var output = TryOpen(mixer, log);
        if (!output.IsAudible) Console.Error.WriteLine($"Junction: {SilentAudioOutput.Message}.");
        return output;
    }

    static IAudioOutput TryOpen(AudioMixer mixer, Log log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return new SilentAudioOutput(log);
            Raylib.SetAudioStreamBufferSizeDefault(Chunk);
            var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return new SilentAudioOutput(log, "the stream did not open");
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudio(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new SilentAudioOutput(log, e.Message);
        }
    }

    public void Pump(AudioMixer mixer)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.M)) mixer.Muted = !mixer.Muted;
        if (!_open) return;
        // Raylib asks for a chunk whenever one of its two buffers has played.
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            mixer.Render(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
