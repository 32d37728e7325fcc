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

    /// <summary>
    /// Opens the sound device off the main thread: it needs neither the window nor the game, and a slow
    /// sound system then holds up neither. <see cref="Attach"/> takes it once the game is ready.
    /// </summary>
    public static Task<Device> OpenDevice(int sampleRate = Synth.DefaultSampleRate) =>
        Task.Factory.StartNew(() => TryOpenDevice(sampleRate), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>An opened stream, or why there is none.</summary>
    public readonly record struct Device(AudioStream? Stream, int SampleRate, string? Why);

    /// <summary>Gives the host's mixer the device (or the silent output) and pumps it once a frame.</summary>
    public static IDisposable Attach(GameHost host, Task<Device> opening)
    {
        var audio = AudioService.Install(host);
        var device = opening.GetAwaiter().GetResult();
        if (device.Stream is { } opened && device.SampleRate != audio.Mixer.SampleRate)
        {
            Close(opened);
            device = device with { Stream = null, Why = "the stream's rate is not the mixer's" };
        }
        audio.Output = device.Stream is { } stream ? new RaylibAudio(stream) : new SilentAudioOutput(host.Log, device.Why);
        if (!audio.Output.IsAudible) Console.Error.WriteLine($"Junction: {SilentAudioOutput.Message}.");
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

    static Device TryOpenDevice(int sampleRate)
    {
        if (SoundSystem.Missing() is { } missing) return new Device(null, sampleRate, missing);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return new Device(null, sampleRate, null);
            Raylib.SetAudioStreamBufferSizeDefault(Chunk);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return new Device(null, sampleRate, "the stream did not open");
            }
            Raylib.PlayAudioStream(stream);
            return new Device(stream, sampleRate, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Device(null, sampleRate, e.Message);
        }
    }

    /// <summary>Closes a device that was opened and not attached.</summary>
    internal static void Close(Device device)
    {
        if (device.Stream is { } stream) Close(stream);
    }

    static void Close(AudioStream stream)
    {
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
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
        Close(_stream);
    }
}
