using BenchmarkDotNet.Attributes;
using Junction.Engine.Audio;

namespace Junction.Bench;

/// <summary>
/// The sound's cost per frame: one op mixes a 60 Hz frame's worth of samples (735 at 44.1 kHz) with the
/// hum running and a number of clips playing. Making the clips happens once, at start-up.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    AudioMixer _mixer = null!;
    readonly float[] _frame = new float[Synth.DefaultSampleRate / 60];

    [Params(0, 4, AudioMixer.MaxVoices)]
    public int Voices;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(seed: 1) { HumSpeed = 12f };
    }

    [Benchmark]
    public float MixOneFrame()
    {
        // Keep the voices busy: a clip that ran out starts again.
        while (_mixer.Playing < Voices) _mixer.Play((SoundKind)(_mixer.Playing % 7));
        _mixer.Render(_frame);
        return _frame[0];
    }

    [Benchmark]
    public SoundClip MakeCrash() => Synth.Make(SoundKind.Crash, seed: 1);
}
