using Morrowcrate.Game.Match;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// Shows one child of each root, the same on every client: the master draws each root's child
/// uniformly among all its children (a childless root is skipped) and announces it with a
/// buffered "SetChild", so later joiners show the same; a new master announces them again.
/// Without a room the choice is made here alone.
/// </summary>
public sealed class EnableRandomChild : Component, IMultiplayerEvents
{
    public Placement[] rootTransforms = [];
    /// <summary>The child shown under each root, by root index; −1 while none is known.</summary>
    public List<int> objectIds = new();

    private NetworkService? Net => World.Service<NetworkService>();
    private Replica? View => Get<Replica>();

    protected override void OnCreated()
    {
        if (rootTransforms.Length == 0) rootTransforms = [Placement];
        objectIds.Clear();
        for (int i = 0; i < rootTransforms.Length; i++) objectIds.Add(-1);
    }

    // The choice goes out on the first frame, once the scene's view exists for the others too.
    protected override void OnFirstFrame()
    {
        var net = Net;
        if (net is not { InRoom: true } || View is null)
        {
            for (int i = 0; i < rootTransforms.Length; i++) if (Draw(i) is { } a) Show(i, a);
            return;
        }
        if (!net.IsMaster) return;
        for (int i = 0; i < rootTransforms.Length; i++)
            if (Draw(i) is { } a) View.Call(RemoteCalls.SetChild, CallTarget.AllViaServerBuffered, i, a);
    }

    /// <summary>
    /// A child index of root <paramref name="i"/> drawn from all its children, or null for a childless root.
    /// Looks are drawn from their own generator, so they leave the seeded game draws (spawn points, bots) alone.
    /// </summary>
    public int? Draw(int i)
    {
        int n = rootTransforms[i]?.ChildCount ?? 0;
        return n == 0 ? null : Random.Shared.Next(0, n);
    }

    [RemoteCall]
    public void SetChild(int tranformIndex, int i, CallInfo info)
    {
        if (info.Sender is not { IsMaster: true })
        {
            Log.Warn($"SetChild sent by {info.Sender?.ToString() ?? "nobody"}, who is not the master client, was dropped.");
            return;
        }
        if (tranformIndex < 0 || tranformIndex >= rootTransforms.Length || rootTransforms[tranformIndex] is not { } root || i < 0 || i >= root.ChildCount)
        {
            Log.Warn($"SetChild({tranformIndex}, {i}) names no child here; dropped.");
            return;
        }
        Show(tranformIndex, i);
    }

    private void Show(int root, int child)
    {
        rootTransforms[root].Child(child).Owner.SetActive(true);
        objectIds[root] = child;
    }

    void IMultiplayerEvents.OnMasterSwitched(NetPlayer newMaster)
    {
        if (Net is not { IsMaster: true } || View is null) return;
        for (int i = 0; i < objectIds.Count; i++)
            if (objectIds[i] >= 0) View.Call(RemoteCalls.SetChild, CallTarget.AllViaServerBuffered, i, objectIds[i]);
    }
}
