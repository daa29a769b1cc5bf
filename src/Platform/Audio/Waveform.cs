namespace Morrowcrate.Platform.Audio;

/// <summary>Shape of one cycle of a synthesised tone.</summary>
public enum Waveform { Sine, Square, Saw, Triangle }
