using Morrowcrate.Game.Match;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// Gives a character one of its skins, the same on every client: the client that controls the
/// character's view draws one and announces it with a buffered "applyNewTexture" on the root's
/// view; without a room the skin is drawn here. A ragdoll waits to be told.
/// </summary>
#pragma warning disable CS8981 // the class keeps the name the game's templates know it by
public sealed class randomTexture : Component
#pragma warning restore CS8981
{
    public Renderer? headMesh, bodyMesh, hand01Mesh, hand02Mesh, leg01Mesh, leg02Mesh;
    public TextureGroup[] possibleTextures = [];
    public int activeTexture = -1;
    public bool isRagdoll;

    private Replica? RootView => Placement.Root.Owner.Get<Replica>();

    protected override void OnFirstFrame()
    {
        if (isRagdoll || possibleTextures.Length == 0) return;
        var net = World.Service<NetworkService>();
        var view = RootView;
        if (net is { InRoom: true } && view is not null)
        {
            bool mine = view.ControllingPlayer is { IsLocal: true };
            if (mine) view.Call(RemoteCalls.applyNewTexture, CallTarget.AllBuffered, Random.Shared.Next(0, possibleTextures.Length));
        }
        else if (net is not { InRoom: true }) applyNewTexture(Random.Shared.Next(0, possibleTextures.Length));
    }

    /// <summary>The skin announced for this character: only its controller may name it, and only a skin it has.</summary>
    [RemoteCall]
    public void applyNewTexture(int tex, CallInfo info)
    {
        var controller = RootView?.ControllingPlayer;
        if (info.Sender is null || controller is null || info.Sender.ActorNumber != controller.ActorNumber)
        {
            Log.Warn($"applyNewTexture sent by {info.Sender?.ToString() ?? "nobody"}, who does not control '{Placement.Root.Owner.Name}', was dropped.");
            return;
        }
        applyNewTexture(tex);
    }

    public void applyNewTexture(int tex)
    {
        if (tex < 0 || tex >= possibleTextures.Length || possibleTextures[tex] is not { } g) return;
        activeTexture = tex;
        Set(headMesh, g.head);
        Set(bodyMesh, g.body);
        Set(hand01Mesh, g.hands);
        Set(hand02Mesh, g.hands);
        Set(leg01Mesh, g.legs);
        Set(leg02Mesh, g.legs);
    }

    private static void Set(Renderer? r, Texture? t)
    {
        if (r is null) return;
        // Materials are shared between copies: this renderer gets its own before it changes.
        var m = r.EffectiveMaterial.Clone();
        m.MainTexture = t;
        r.Material = m;
    }
}
