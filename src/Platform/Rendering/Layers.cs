namespace Morrowcrate.Platform.Rendering;

/// <summary>Object layers the renderer gives a meaning to.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The first-person weapon and hands: drawn in their own pass over the world, never clipping into walls.</summary>
    public const int ViewModel = 8;
    /// <summary>Models shown only in 3D preview panels.</summary>
    public const int Preview = 30;
}
