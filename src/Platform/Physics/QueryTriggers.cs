namespace Morrowcrate.Platform.Physics;

/// <summary>Whether a query reports trigger shapes (and trigger or ladder blocks).</summary>
public enum QueryTriggers : byte
{
    /// <summary>Triggers are passed through.</summary>
    Ignore,
    /// <summary>Triggers are reported like solid shapes.</summary>
    Include,
}

/// <summary>Layer masks: bit n stands for layer n (0..31), matching <see cref="Objects.SceneObject.Layer"/>.</summary>
public static class LayerMask
{
    public const int All = -1;
    public const int None = 0;
    public static int Of(int layer) => (uint)layer < 32 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    public static int Of(params ReadOnlySpan<int> layers) { int m = 0; foreach (int l in layers) m |= Of(l); return m; }
    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
