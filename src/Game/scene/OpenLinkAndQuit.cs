using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>A button that opens a web address and quits the game.</summary>
public sealed class OpenLinkAndQuit : Component
{
    public void Open(string url)
    {
        AddressOpener.Of(World).Open(url);
        World.Service<AppLifetime>()?.Quit();
    }
}
