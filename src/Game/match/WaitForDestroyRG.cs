using System.Collections;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Removes a networked leftover (a ragdoll) after <see cref="lifeTime"/>: through the networking
/// service by its owner, or by the master client once the owner has left; locally when it was
/// created outside a room or has no networked view.
/// </summary>
public sealed class WaitForDestroyRG : Component
{
    /// <summary>Set when created outside a room.</summary>
    public bool escape;
    public float lifeTime = 2f;

    private NetworkService? Net => World.Service<NetworkService>();

    protected override void OnCreated() => escape = Net is not { InRoom: true };

    protected override void OnFirstFrame() => StartSequence(Run());

    private IEnumerator Run()
    {
        var view = Get<Replica>();
        if (escape || view is null)
        {
            SceneObject.Destroy(Owner, lifeTime);
            yield break;
        }
        yield return Wait.Seconds(lifeTime);
        // The owner may leave while the body lies there: the master client then cleans up.
        while (Owner.Exists())
        {
            var net = Net;
            if (net is not { InRoom: true }) { SceneObject.Destroy(Owner); yield break; }
            if (view.IsOwnedLocally || (view.OwnerPlayer is null && net.IsMaster))
            {
                net.Despawn(Owner);
                yield break;
            }
            if (view.OwnerPlayer is null && !net.IsMaster) yield break;
            yield return Wait.Seconds(0.5f);
        }
    }
}
