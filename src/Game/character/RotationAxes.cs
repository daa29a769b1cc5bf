namespace Morrowcrate.Game.Character;

/// <summary>Which look axes a <see cref="FPSMouseLook"/> turns.</summary>
public enum RotationAxes
{
    /// <summary>Yaw and pitch on one object.</summary>
    MouseXAndY = 0,
    /// <summary>Yaw only (the player root).</summary>
    MouseX = 1,
    /// <summary>Pitch only (the camera holder).</summary>
    MouseY = 2,
}
