using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// The corpse's timed removal, switched on by the bot's death hand-over. Every client counts down;
/// the client that is the master when the time is up removes the room's bot for everyone (a bot
/// owned by a player is removed by its owner).
/// </summary>
public sealed class BotCorpse : Component
{
    /// <summary>Seconds the corpse lies before it is removed.</summary>
    public float lifeTime = 6f;

    [NotCopied] private bool _armed;
    [NotCopied] private double _removeAt;

    protected override void OnActivated()
    {
        if (_armed) return;
        _armed = true;
        _removeAt = World.Clock.Time + lifeTime;
    }

    protected override void OnFrame()
    {
        if (!_armed || World.Clock.Time < _removeAt) return;
        var net = World.Service<NetworkService>();
        var view = Get<Replica>();
        if (net is not { InRoom: true } || view is null)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        if (view.IsOwnedLocally) net.Despawn(Owner);
    }
}
