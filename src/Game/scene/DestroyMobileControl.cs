/*
 * Checks the device on the first frame only, and on a phone destroys the assigned object, which
 * need not be its own.
 */
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Removes <see cref="onMobileToDestroy"/> on a phone.</summary>
public sealed class DestroyMobileControl : Component
{
    public SceneObject? onMobileToDestroy;

    protected override void OnFirstFrame()
    {
        // An unassigned field is skipped.
        if (DeviceInfo.Of(World).IsPhone && onMobileToDestroy.Exists()) SceneObject.Destroy(onMobileToDestroy);
    }
}
