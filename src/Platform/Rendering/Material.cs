using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// How a surface is shaded: a main texture (white when none), a colour and a tint (team
/// colours) multiplied together. Shared between renderers; give a renderer its own copy with
/// <see cref="Clone"/> before changing it for that renderer alone.
/// </summary>
[SharedAsset]
public sealed class Material
{
    public string Name = "material";
    public Texture? MainTexture;
    public Rgba Colour = Rgba.White;
    public Rgba Tint = Rgba.White;
    /// <summary>Ignore the sun and ambient light (muzzle flashes, screens).</summary>
    public bool Unlit;
    /// <summary>Blend with what is behind (alpha below 255 draws after opaque things).</summary>
    public bool Transparent;

    public Material() { }
    public Material(string name, Rgba colour) { Name = name; Colour = colour; }

    /// <summary>Colour × tint, the factor applied to the texture.</summary>
    public Rgba FinalColour => Colour.Multiply(Tint);

    public Material Clone() => (Material)MemberwiseClone();
}
