using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Scene;

/// <summary>One skin of a character: the textures of its head, body, hands and legs (shared by every copy).</summary>
[Morrowcrate.Platform.Objects.SharedAsset]
public sealed class TextureGroup
{
    public Texture? head, body, hands, legs;
}
