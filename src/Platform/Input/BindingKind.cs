namespace Morrowcrate.Platform.Input;

/// <summary>What a binding listens to.</summary>
public enum BindingKind : byte { Key, Mouse, Pad, Wheel }
