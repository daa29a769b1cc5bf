using Morrowcrate.Game.Match;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The costume of a networked player model (and of its ragdoll). The owner's copy announces the
/// three parts of the character being spawned as soon as the model exists: buffered to the
/// others for a live player, so late joiners dress it too, and unbuffered to everyone for a
/// ragdoll. Each receiver checks the ids against the model's own lists before showing anything.
/// </summary>
public sealed class Costume : Component
{
    public List<CostumeParts> _CustomCostumeHead = new();
    public List<CostumeParts> _CustomCostumeBody = new();
    public List<CostumeParts> _CustomCostumeMiddleBody = new();
    public Replica? pv;
    public bool isRadgoll;

    /// <summary>The three ids this copy shows, or -1 per slot before any were applied.</summary>
    public (int Head, int Body, int Middle) Shown { get; private set; } = (-1, -1, -1);

    protected override void OnCreated()
    {
        pv ??= Get<Replica>();
        EnableCostumeParts();
    }

    private sealed class Worn(int head, int body, int middle)
    {
        public readonly int Head = head, Body = body, Middle = middle;
    }

    /// <summary>What this client's own living character announced last, per world: its ragdoll wears the same.</summary>
    private static readonly Scene.WorldSingleton<Worn> LastWorn = new();

    /// <summary>
    /// On the owner's copy: announces the costume loaded for the character being spawned; a
    /// ragdoll announces what the character it replaces wore.
    /// </summary>
    public void EnableCostumeParts()
    {
        if (pv is null || !pv.IsOwnedLocally) return;
        if (isRadgoll && LastWorn.Get(World) is { } worn)
        {
            ActivateBodyParts(worn.Head, worn.Body, worn.Middle);
            return;
        }
        int head = PlayerConfigSettings.PlayerHeadCostume, body = PlayerConfigSettings.PlayerBodyCostume, middle = PlayerConfigSettings.PlayerMiddleBodyCostume;
        if (!isRadgoll) LastWorn.Set(World, new Worn(head, body, middle));
        ActivateBodyParts(head, body, middle);
    }

    public void ActivateBodyParts(int headId, int bodyId, int middleID)
    {
        if (pv is null) return;
        if (!Multiplayer.InRoom)
        {
            Apply(headId, bodyId, middleID);
            return;
        }
        pv.Call(RemoteCalls.EnableObject, isRadgoll ? CallTarget.All : CallTarget.OthersBuffered, headId, bodyId, middleID);
    }

    /// <summary>The owner's announcement; from anyone else it is dropped with a log line.</summary>
    [RemoteCall]
    public void EnableObject(int head, int body, int middle, CallInfo info)
    {
        if (info.Sender is null || pv is null || info.Sender.ActorNumber != pv.OwnerActor)
        {
            Log.Warn($"EnableObject on '{Name}' sent by {info.Sender?.ToString() ?? "nobody"}, who does not own it, was dropped.");
            return;
        }
        Apply(head, body, middle);
    }

    /// <summary>Shows one part per slot; an id the model does not have is ignored (that slot keeps its part).</summary>
    public void Apply(int head, int body, int middle)
    {
        bool h = CostumeParts.ShowOnly(_CustomCostumeHead, head);
        bool b = CostumeParts.ShowOnly(_CustomCostumeBody, body);
        bool m = CostumeParts.ShowOnly(_CustomCostumeMiddleBody, middle);
        if (!h || !b || !m) Log.Warn($"Costume of '{Name}' names parts it does not have (head {head}, body {body}, middle {middle}); those were ignored.");
        Shown = (h ? head : Shown.Head, b ? body : Shown.Body, m ? middle : Shown.Middle);
        Log.Debug($"{(isRadgoll ? "The ragdoll of " : "")}{pv?.OwnerPlayer?.Nickname ?? Name} as {pv?.TemplateName ?? Name} wears head {Shown.Head}, body {Shown.Body}, middle {Shown.Middle}.");
    }

    public CostumeParts? DoesHeadExist(int id) => CostumeParts.Find(_CustomCostumeHead, id);
    public CostumeParts? DoesBodyExist(int id) => CostumeParts.Find(_CustomCostumeBody, id);
    public CostumeParts? DoesMiddleBodyExist(int id) => CostumeParts.Find(_CustomCostumeMiddleBody, id);
}
