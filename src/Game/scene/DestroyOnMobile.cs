using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Removes its object on a phone (desktop-only parts of a screen, such as key hints).</summary>
public sealed class DestroyOnMobile : Component
{
    protected override void OnFirstFrame()
    {
        if (DeviceInfo.Of(World).IsPhone) SceneObject.Destroy(Owner);
    }
}
