using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Flow;

/// <summary>What a test reads from one client's match: its feed, its HUD and its ragdolls.</summary>
public static class FlowProbe
{
    public static WhoKilledWho Feed(MatchClient c) => c.Do(() => SceneObject.FindTagged(SceneTags.Network)!.Get<WhoKilledWho>()!);

    public static InGameUI Hud(MatchClient c) => c.Do(() => InGameUI.instance!);

    public static List<string> Lines(MatchClient c) => Feed(c).Lines.ToList();

    public static List<RagdollController> Ragdolls(MatchClient c) => c.Do(() => SceneObject.FindComponents<RagdollController>());

    public static List<(int List, string Name, string Kills, string Deaths)> Board(MatchClient c) =>
        c.Do(() => Hud(c).Rows().Select(r => (r.List, r.Name, r.Kills, r.Deaths)).ToList());

    /// <summary>The feed line a client sends through its own "Network" view, as a peer could.</summary>
    public static void SendLine(MatchClient c, string killer, string killed, string middle, string team) => c.Do(() =>
        SceneObject.FindTagged(SceneTags.Network)!.Get<Morrowcrate.Platform.Networking.Replica>()!
            .Call(RemoteCalls.networkAddMessage, Morrowcrate.Net.Wire.CallTarget.All, killer, killed, middle, team));
}
