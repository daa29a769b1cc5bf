using Morrowcrate.Game.Match;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>Shows a player's rank icon over its networked model on every client, late joiners included.</summary>
public sealed class RankChecker : Component
{
    public RankIcon? rankIconDisplay;
    public Ranks? _RankDB;

    /// <summary>Gives a player model its rank icon: a "RankIcon" child and the checker on the model's root.</summary>
    public static RankChecker AttachTo(SceneObject model, Ranks ranks)
    {
        ArgumentNullException.ThrowIfNull(model);
        var checker = model.Get<RankChecker>() ?? model.Add<RankChecker>();
        checker.rankIconDisplay ??= model.AddChild("RankIcon").Add<RankIcon>();
        checker._RankDB = ranks;
        return checker;
    }

    /// <summary>Announces the owner's rank to everyone, buffered so that players who join later see it.</summary>
    public void SetRankIcon(int rankID)
    {
        var view = Owner.Get<Replica>();
        if (view is null || !Multiplayer.InRoom)
        {
            ShowRank(rankID);
            return;
        }
        view.Call(RemoteCalls.SetRanks, CallTarget.AllBuffered, rankID);
    }

    /// <summary>The owner's rank announcement; from anyone else it is dropped with a log line.</summary>
    [RemoteCall]
    public void SetRanks(int rankID, CallInfo info)
    {
        if (info.Sender is null || Owner.Get<Replica>() is not { } view || info.Sender.ActorNumber != view.OwnerActor)
        {
            Log.Warn($"SetRanks on '{Name}' sent by {info.Sender?.ToString() ?? "nobody"}, who does not own it, was dropped.");
            return;
        }
        ShowRank(rankID);
    }

    /// <summary>Sets the icon to the rank table's picture of <paramref name="rankID"/>; a rank outside the table shows none.</summary>
    public void ShowRank(int rankID)
    {
        if (!rankIconDisplay.Exists()) return;
        string? tex = _RankDB?.TextureOf(rankID);
        rankIconDisplay.Texture = tex ?? "";
        rankIconDisplay.Rank = tex is null ? -1 : rankID;
    }
}
