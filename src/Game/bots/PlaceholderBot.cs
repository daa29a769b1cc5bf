using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// The stand-in behaviour of a bot template until the networked bot exists: it says whether it
/// carries a gun and keeps itself in the match controller's live-bot list and the bot list while it lives.
/// </summary>
public sealed class PlaceholderBot : Component, INetworkedBot
{
    public bool carriesGun;

    public bool usesGuns => carriesGun;

    protected override void OnActivated()
    {
        if (RoomMultiplayerMenu.instance is { } rmm && !rmm.aiAlive.Contains(Owner)) rmm.aiAlive.Add(Owner);
    }

    protected override void OnRemoved()
    {
        RoomMultiplayerMenu.instance?.aiAlive.Remove(Owner);
        WaveZombieSpectatorManager.instance?.ZombieDied(Owner);
    }
}
