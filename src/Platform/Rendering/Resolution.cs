namespace Morrowcrate.Platform.Rendering;

/// <summary>A window size offered by the resolution list.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width} x {Height}";
}
