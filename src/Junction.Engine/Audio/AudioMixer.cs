namespace Junction.Engine.Audio;

/// <summary>
/// Mixes what the game plays into one mono stream: clips (a fixed number of voices at once) and the
/// engine hum, whose pitch and loudness follow the speed it is given. The output pulls samples with
/// <see cref="Render"/>; nothing is allocated per call.
/// </summary>
public sealed class AudioMixer
{
    public const int MaxVoices = 12;

    struct Voice
    {
        public float[]? Samples;
        public int Position;
        public float Volume;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly Dictionary<SoundKind, SoundClip> _clips = new();
    double _humPhase, _humPhase2;
    float _humLevel, _humPitch;
    float _volume = 1f;

    public AudioMixer(int sampleRate = Synth.DefaultSampleRate, int seed = 1)
    {
        SampleRate = sampleRate;
        foreach (SoundKind kind in Enum.GetValues<SoundKind>()) _clips[kind] = Synth.Make(kind, seed, sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Muted { get; set; }

    /// <summary>Engine speed in world units a second; 0 lets the hum fade out.</summary>
    public float HumSpeed { get; set; }

    /// <summary>How many clips play now.</summary>
    public int Playing
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.Samples is not null) n++;
            return n;
        }
    }

    public SoundClip Clip(SoundKind kind) => _clips[kind];

    readonly int[] _played = new int[Enum.GetValues<SoundKind>().Length];

    /// <summary>How often a sound was started since the mixer was made.</summary>
    public int TimesPlayed(SoundKind kind) => _played[(int)kind];

    /// <summary>Starts a clip; when every voice is busy the one nearest its end gives way.</summary>
    public void Play(SoundKind kind, float volume = 1f)
    {
        var clip = _clips[kind];
        _played[(int)kind]++;
        int slot = -1, leastLeft = int.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Samples is null) { slot = i; break; }
            int left = _voices[i].Samples!.Length - _voices[i].Position;
            if (left < leastLeft) { leastLeft = left; slot = i; }
        }
        _voices[slot] = new Voice { Samples = clip.Samples, Position = 0, Volume = Math.Clamp(volume, 0f, 1f) };
    }

    public void StopAll()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = default;
        HumSpeed = 0f;
    }

    /// <summary>Fills <paramref name="buffer"/> with the next samples of the mix, each in [-1, 1].</summary>
    public void Render(Span<float> buffer)
    {
        buffer.Clear();
        float master = Muted ? 0f : _volume;
        // The hum: two detuned saws, pitch rising with speed, eased so a jump in speed does not click.
        float targetLevel = Math.Clamp(HumSpeed / 12f, 0f, 1f) * 0.22f;
        float targetPitch = 55f + HumSpeed * 6f;
        float ease = 1f - MathF.Exp(-1f / (SampleRate * 0.06f));
        for (int i = 0; i < buffer.Length; i++)
        {
            _humLevel += (targetLevel - _humLevel) * ease;
            _humPitch += (targetPitch - _humPitch) * ease;
            _humPhase += _humPitch / SampleRate;
            _humPhase2 += _humPitch * 1.007 / SampleRate;
            _humPhase -= Math.Floor(_humPhase);
            _humPhase2 -= Math.Floor(_humPhase2);
            float saw = (float)(_humPhase * 2 - 1) * 0.5f + (float)(_humPhase2 * 2 - 1) * 0.5f;
            buffer[i] = saw * _humLevel;
        }
        for (int v = 0; v < _voices.Length; v++)
        {
            ref var voice = ref _voices[v];
            if (voice.Samples is null) continue;
            var src = voice.Samples;
            int n = Math.Min(buffer.Length, src.Length - voice.Position);
            for (int i = 0; i < n; i++) buffer[i] += src[voice.Position + i] * voice.Volume;
            voice.Position += n;
            if (voice.Position >= src.Length) voice = default;
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            // A soft limit: several loud sounds at once stay within [-1, 1] without a hard clip.
            float x = buffer[i] * master;
            buffer[i] = x / (1f + MathF.Abs(x) * 0.35f) * 1.35f;
            if (buffer[i] > 1f) buffer[i] = 1f;
            else if (buffer[i] < -1f) buffer[i] = -1f;
        }
    }
}
