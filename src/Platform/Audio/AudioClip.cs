namespace Morrowcrate.Platform.Audio;

/// <summary>
/// A sound held in memory as mono 32-bit float samples in [-1, 1]. Clips are immutable once
/// made; a backend uploads each clip once, keyed by <see cref="Id"/>.
/// </summary>
[Objects.SharedAsset]
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public const int DefaultSampleRate = 22050;

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Id { get; }
    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>Root-mean-square level over a window of samples (whole clip by default).</summary>
    public float Rms(int start = 0, int count = -1)
    {
        if (count < 0) count = Samples.Length - start;
        start = Math.Clamp(start, 0, Samples.Length);
        count = Math.Clamp(count, 0, Samples.Length - start);
        if (count == 0) return 0f;
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += Samples[i] * (double)Samples[i];
        return (float)Math.Sqrt(sum / count);
    }

    public override string ToString() => $"{Name} ({Length:0.000} s)";
}
