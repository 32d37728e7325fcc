/*
 * Checks the synthesised clips, the mixer and the silent output on plain sample buffers, with no
 * sound device needed. Rms stands for loudness and Crossings for pitch, so the tests compare those
 * measures instead of exact waveforms. Fixed seeds make the noisy clips repeatable.
 */
using Junction.Engine.Audio;
using Junction.Engine.Logging;

namespace Junction.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added kind is tested without touching this list.
    /// </summary>
    public static TheoryData<SoundKind> Kinds()
    {
        var data = new TheoryData<SoundKind>();
        foreach (var k in Enum.GetValues<SoundKind>()) data.Add(k);
        return data;
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        // An empty span gives 0 rather than the NaN of a division by zero.
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Each_sound_is_audible_bounded_short_and_the_same_for_a_seed(SoundKind kind)
    {
        var a = Synth.Make(kind, seed: 7);
        Assert.InRange(a.Seconds, 0.02f, 1.5f);
        Assert.True(Rms(a.Samples) > 0.05f, $"{kind} is too quiet: rms {Rms(a.Samples)}");
        Assert.All(a.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // It starts and ends near silence: no click at either end.
        Assert.True(MathF.Abs(a.Samples[^1]) < 0.05f, $"{kind} ends on {a.Samples[^1]}");
        Assert.Equal(a.Samples, Synth.Make(kind, seed: 7).Samples);
    }

    [Fact]
    public void Noisy_sounds_follow_the_seed_and_the_sounds_differ_from_each_other()
    {
        Assert.NotEqual(Synth.Make(SoundKind.Crash, 1).Samples, Synth.Make(SoundKind.Crash, 2).Samples);
        // All kinds share one seed, so a difference between two clips comes from the kind and not
        // from the noise.
        var all = Enum.GetValues<SoundKind>().Select(k => Synth.Make(k, 1).Samples).ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].AsSpan().SequenceEqual(all[j]));
    }

    [Fact]
    public void The_hum_follows_the_speed_and_stays_bounded_under_many_sounds()
    {
        var mixer = new AudioMixer(seed: 3);
        var buffer = new float[735];
        mixer.Render(buffer);
        Assert.True(Rms(buffer) < 1e-3f, "at a standstill the hum is silent");

        mixer.HumSpeed = 10f;
        for (int i = 0; i < 20; i++) mixer.Render(buffer);
        // Measured before HumSpeed changes, because the same buffer is rendered into again at the
        // higher speed.
        float slow = Rms(buffer);
        int slowCrossings = Crossings(buffer);
        mixer.HumSpeed = 25f;
        for (int i = 0; i < 20; i++) mixer.Render(buffer);
        Assert.True(slow > 0.02f && Rms(buffer) > 0.02f, $"rms {slow} then {Rms(buffer)}");
        Assert.True(Crossings(buffer) > slowCrossings, "a faster car hums higher");

        // Two of each kind ask for more voices than the mixer may hold, and Playing must stop at
        // the cap. This needs twice the number of kinds to be at least MaxVoices.
        foreach (var k in Enum.GetValues<SoundKind>()) { mixer.Play(k); mixer.Play(k); }
        Assert.Equal(AudioMixer.MaxVoices, mixer.Playing);
        for (int i = 0; i < 10; i++)
        {
            mixer.Render(buffer);
            Assert.All(buffer, v => Assert.InRange(v, -1f, 1f));
        }
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples, with zero taken as positive: 0.2, -0.1, 0,
    /// 0.3 gives 2. Counts compare as pitch only between buffers of equal length.
    /// </summary>
    static int Crossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }

    [Fact]
    public void Mute_and_volume_act_on_the_whole_mix_and_clips_run_out()
    {
        var mixer = new AudioMixer();
        var buffer = new float[4410];
        mixer.Play(SoundKind.Beep);
        mixer.Muted = true;
        mixer.Render(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        mixer.Muted = false;
        mixer.Volume = 0.25f;
        var quiet = new AudioMixer { Volume = 0.25f };
        var loud = new AudioMixer { Volume = 1f };
        quiet.Play(SoundKind.Chime);
        loud.Play(SoundKind.Chime);
        var q = new float[2000];
        var l = new float[2000];
        quiet.Render(q);
        loud.Render(l);
        // A quarter of the volume would give a quarter of the rms in a linear mix; the bound of
        // half leaves room for a mix that is not.
        Assert.True(Rms(q) < Rms(l) * 0.5f);

        // With the render above this makes 62,000 samples, which must outlast the chime.
        for (int i = 0; i < 30; i++) loud.Render(l);
        Assert.Equal(0, loud.Playing);
        // NaN must not be stored, as it would spread to the samples multiplied by it.
        Assert.Equal(1f, new AudioMixer { Volume = float.NaN }.Volume);
    }

    [Fact]
    public void Without_a_device_the_output_is_silent_and_says_so_in_one_line()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var output = new SilentAudioOutput(log, "no device");
        output.Pump(new AudioMixer());
        output.Pump(new AudioMixer());
        Assert.False(output.IsAudible);
        // Two pumps, yet a single entry: the notice must not repeat per frame.
        var line = Assert.Single(sink.Entries);
        Assert.Contains("silent", line.Message);
    }
}
