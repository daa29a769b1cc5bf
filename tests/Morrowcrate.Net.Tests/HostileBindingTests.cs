using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// What a member that writes its own frames (not the game's client) can make another member's
/// engine do through calls and creations: each case is sent through a real session to a real server.
/// </summary>
public sealed class HostileBindingTests
{
    /// <summary>A component with one remote call, of a type no other test uses (the call table is process-wide).</summary>
    private sealed class Target : Component
    {
        public readonly List<string> Heard = new();
        [RemoteCall] public void Ping(int n, CallInfo info) => Heard.Add($"Ping({n}) from {info.Sender?.ActorNumber}");
    }

    /// <summary>Counts its copies: a template that is not made for the network (no view), as a shot or an effect is.</summary>
    private sealed class LocalEffect : Component
    {
        public static int Made;
        protected internal override void OnCreated() => Interlocked.Increment(ref Made);
    }

    private static (EngineCluster Cluster, GameClient A, GameClient B) Room()
    {
        var cl = new EngineCluster();
        var a = cl.Add();
        var b = cl.Add();
        foreach (var c in new[] { a, b })
        {
            var effect = SceneObject.NewTemplate("Effect");
            effect.Add(new LocalEffect());
            c.World.Assets.Register("Effect", effect);
            c.Do(() =>
            {
                var o = SceneObject.Create(c.World, "target");
                o.Add(new Replica { SceneViewId = 7 });
                o.Add(new Target());
            });
            c.Do(() => Online.Connect("eu"));
        }
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        a.Do(() => Online.HostRoom(new RoomSettings { Name = "arena", MaxPlayers = 8 }));
        cl.RunUntil(() => a.Net.InRoom);
        b.Do(() => Online.EnterRoom("arena"));
        cl.RunUntil(() => b.Net.InRoom && a.Net.Room!.PlayerCount == 2);
        return (cl, a, b);
    }

    [Fact]
    public void Calls_with_made_up_method_names_leave_no_trace_in_the_receivers_call_table()
    {
        var (cl, a, b) = Room();
        using var _ = cl;
        var target = a.Do(() => a.World.FindComponent<Target>()!);
        b.Do(() => b.Net.Session.SendCall(7, CallTarget.Others, 0, "Ping", [1]));
        cl.RunUntil(() => target.Heard.Count == 1);
        int kept = Platform.Networking.RemoteCallTable.NamesKept(typeof(Target));

        // A thousand names no component has, each once (within the server's message burst).
        for (int i = 0; i < 1000; i++)
        {
            int n = i;
            b.Do(() => b.Net.Session.SendCall(7, CallTarget.Others, 0, "Made" + n.ToString("x8"), [n]));
        }
        b.Do(() => b.Net.Session.SendCall(7, CallTarget.Others, 0, "Ping", [2]));
        cl.RunUntil(() => target.Heard.Count == 2);

        Assert.Equal(["Ping(1) from 2", "Ping(2) from 2"], target.Heard);
        Assert.Equal(kept, Platform.Networking.RemoteCallTable.NamesKept(typeof(Target)));
        Assert.True(b.Net.InRoom);
    }

    [Fact]
    public void A_template_without_a_networked_view_is_created_over_the_network_by_nobody()
    {
        var (cl, a, b) = Room();
        using var _ = cl;
        int before = LocalEffect.Made;

        // The game's own client refuses it before sending.
        var spawned = b.Do(() => Online.Spawn("Effect", Vector3.Zero, Quaternion.Identity));
        Assert.Null(spawned);
        Assert.Contains(b.Sink.Lines, l => l.Contains("Template 'Effect' has no networked view"));

        // A client that sends the creation anyway: the others skip it.
        Assert.True(b.Net.Session.TryTakeViewIds(1, out int id));
        b.Do(() => b.Net.Session.SendInstantiate(id, 1, false, "Effect", Vector3.Zero, Quaternion.Identity, 0, []));
        b.Do(() => b.Net.Session.SendCall(7, CallTarget.Others, 0, "Ping", [3]));
        var target = a.Do(() => a.World.FindComponent<Target>()!);
        cl.RunUntil(() => target.Heard.Count == 1);

        Assert.Equal(before, LocalEffect.Made);
        Assert.Null(a.Do(() => a.Net.FindReplica(id)));
        Assert.Contains(a.Sink.Lines, l => l.Contains("Another player created 'Effect', which is not made for network creation; it is skipped."));
    }
}
