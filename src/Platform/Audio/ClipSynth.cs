namespace Morrowcrate.Platform.Audio;

/// <summary>
/// Building blocks for sounds made in code: noise, tones, sweeps, envelopes, filters and
/// mixing into a float buffer. Every generator is deterministic for a given seed.
/// </summary>
public sealed class ClipSynth
{
    private readonly float[] _buffer;
    private uint _state;

    public ClipSynth(float seconds, int sampleRate = AudioClip.DefaultSampleRate, uint seed = 1)
    {
        if (!(seconds > 0) || seconds > 30) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        _buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int SampleRate { get; }
    public int Length => _buffer.Length;
    public float Seconds => _buffer.Length / (float)SampleRate;

    /// <summary>Uniform white noise in [-1, 1] (xorshift).</summary>
    public float NextNoise()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>Exponential decay envelope with an attack ramp: 0 → 1 over <paramref name="attack"/>, then e^(-t/decay).</summary>
    public static float Decay(float t, float attack, float decay) =>
        t < attack ? t / MathF.Max(attack, 1e-6f) : MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-6f));

    /// <summary>Adds low-passed noise shaped by a decay envelope, from <paramref name="start"/> seconds on.</summary>
    public ClipSynth Noise(float amplitude, float start, float attack, float decay, float lowPass = 1f)
    {
        float lp = 0f;
        lowPass = Math.Clamp(lowPass, 0.001f, 1f);
        for (int i = (int)(start * SampleRate); i < _buffer.Length; i++)
        {
            float t = (i / (float)SampleRate) - start;
            lp += (NextNoise() - lp) * lowPass;
            _buffer[i] += lp * amplitude * Decay(t, attack, decay);
        }
        return this;
    }

    /// <summary>Adds a tone whose frequency slides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> over <paramref name="sweep"/> seconds.</summary>
    public ClipSynth Tone(float amplitude, float fromHz, float toHz, float start, float attack, float decay, float sweep = 0.1f, Waveform wave = Waveform.Sine)
    {
        double phase = 0;
        for (int i = (int)(start * SampleRate); i < _buffer.Length; i++)
        {
            float t = (i / (float)SampleRate) - start;
            float k = sweep <= 0 ? 1f : Math.Clamp(t / sweep, 0f, 1f);
            float hz = fromHz * MathF.Pow(toHz / fromHz, k);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Saw => p * 2f - 1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(p * MathF.Tau),
            };
            _buffer[i] += s * amplitude * Decay(t, attack, decay);
        }
        return this;
    }

    /// <summary>Adds a tone held at full level for <paramref name="hold"/> seconds with short ramps (beeps).</summary>
    public ClipSynth Beep(float amplitude, float hz, float start, float hold, Waveform wave = Waveform.Square)
    {
        double phase = 0;
        int from = (int)(start * SampleRate), to = Math.Min(_buffer.Length, (int)((start + hold) * SampleRate));
        const float ramp = 0.004f;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float env = Math.Min(1f, Math.Min(t / ramp, (hold - t) / ramp));
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float s = wave == Waveform.Square ? (phase < 0.5 ? 0.6f : -0.6f) : MathF.Sin((float)phase * MathF.Tau);
            _buffer[i] += s * amplitude * env;
        }
        return this;
    }

    /// <summary>Multiplies the whole buffer by a slow tremolo (groans, growls).</summary>
    public ClipSynth Tremolo(float hz, float depth)
    {
        for (int i = 0; i < _buffer.Length; i++)
            _buffer[i] *= 1f - depth * 0.5f * (1f + MathF.Sin(i * MathF.Tau * hz / SampleRate));
        return this;
    }

    /// <summary>Soft-clips (tanh) with a drive factor, giving gunshots their crack.</summary>
    public ClipSynth Drive(float amount)
    {
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] = MathF.Tanh(_buffer[i] * amount);
        return this;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence so clips never end in a click.</summary>
    public ClipSynth FadeOut(float seconds)
    {
        int n = Math.Min(_buffer.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) _buffer[_buffer.Length - 1 - i] *= i / (float)n;
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public ClipSynth Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in _buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-6f) return this;
        float k = peak / max;
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= k;
        return this;
    }

    public AudioClip ToClip(string name)
    {
        var copy = (float[])_buffer.Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] = Math.Clamp(float.IsFinite(copy[i]) ? copy[i] : 0f, -1f, 1f);
        return new AudioClip(name, copy, SampleRate);
    }
}
