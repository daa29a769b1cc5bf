using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>The HUD's weapon corner, as the ammunition display fills it.</summary>
public interface IAmmoHud
{
    void SetPlayerAmmo(string data);
    void SetPlayerWeaponTexture(Texture? texture);
    void SetPlayerWeaponName(string name);
}
