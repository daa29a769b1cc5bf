using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Profile;

/// <summary>What the character slot screen shows of a character resource: its icon.</summary>
public sealed class m_CharacterData : Component
{
    public Texture? Icon;
}
