using Junction.Engine.Hosting;
using Junction.Engine.Logging;

namespace Junction.Engine.Audio;

/// <summary>Where the mix goes: a sound device, or nowhere. The front end pumps it once a frame.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when samples reach a speaker.</summary>
    bool IsAudible { get; }

    /// <summary>Takes from the mixer what the device needs now.</summary>
    void Pump(AudioMixer mixer);
}

/// <summary>No sound device: the game runs silent and says so once.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public const string Message = "Audio: no sound device, the game runs silent";

    /// <summary>Silent by choice (tests, headless runs): nothing is said.</summary>
    public SilentAudioOutput() { }

    /// <summary>Silent because no device opened: one line in the log.</summary>
    public SilentAudioOutput(Log log, string? reason = null) =>
        log.Info(reason is null ? Message : $"{Message} ({reason})");

    public bool IsAudible => false;

    public void Pump(AudioMixer mixer) { }

    public void Dispose() { }
}

/// <summary>The host's sound: the mixer the game plays into and the output that hears it.</summary>
public sealed class AudioService
{
    public AudioService(AudioMixer mixer, IAudioOutput output)
    {
        Mixer = mixer;
        Output = output;
    }

    public AudioMixer Mixer { get; }
    public IAudioOutput Output { get; set; }

    public static AudioService? Of(GameHost host) => host.GetService<AudioService>();

    /// <summary>The mixer of the host, with a silent output until a front end gives it a device.</summary>
    public static AudioService Install(GameHost host, int seed = 1)
    {
        var existing = host.GetService<AudioService>();
        if (existing is not null) return existing;
        var service = new AudioService(new AudioMixer(seed: seed), new SilentAudioOutput());
        host.SetService(service);
        return service;
    }
}
