/*
 * Pushes single requests just past a wire limit and checks that the client turns them down locally
 * and that its session still works. The first test goes through the engine-facing API, where a
 * refusal shows as a null result plus a logged error; the others call NetClient directly and
 * expect an ArgumentException. Send turns each label from OverLimitRequests into one oversized
 * call. Where a session is running, a valid request sent afterwards must reach a second client and
 * the server's kick counter must stay at zero.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Objects;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Requests the server would answer by dropping the connection are refused by the client before
/// they are sent, and leave nothing behind that would reach the server.
/// </summary>
public sealed class ClientLimitTests
{
    /// <summary>
    /// An ASCII letter takes one byte in UTF-8, so the character count equals the byte count and
    /// the name is exactly one byte too long.
    /// </summary>
    private static readonly string LongName = new('n', Protocol.MaxNameBytes + 1);
    private static readonly string LongKey = new('k', ValueCodec.MaxKeyBytes + 1);

    [Fact]
    public void Spawning_a_template_with_a_name_over_the_limit_is_refused_locally_and_the_client_stays()
    {
        using var cl = new EngineCluster();
        var a = cl.Add();
        var b = cl.Add();
        foreach (var c in new[] { a, b })
        {
            // The template is registered under the long name on both clients, so a null from Spawn
            // cannot be put down to a missing asset.
            var tpl = SceneObject.NewTemplate("Long");
            tpl.Add(new Platform.Networking.Replica());
            tpl.Add(new Avatar());
            c.World.Assets.Register(LongName, tpl);
            c.Do(() => Online.Connect("eu"));
        }
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        a.Do(() => Online.HostRoom(new RoomSettings { Name = "arena" }));
        // The room has to exist before the second client enters it by name, hence the wait between
        // the two requests.
        cl.RunUntil(() => a.Net.InRoom);
        b.Do(() => Online.EnterRoom("arena"));
        cl.RunUntil(() => b.Net.InRoom);

        Assert.Null(a.Do(() => Online.Spawn(LongName, Vector3.Zero, Quaternion.Identity)));
        // A null result could have other causes; this line ties it to the name length and requires
        // the message to state the limit.
        Assert.Contains(a.Sink.Lines, l => l.StartsWith("Error") && l.Contains("template name") && l.Contains($"at most {Protocol.MaxNameBytes}"));
        Assert.Empty(a.Avatars());

        // Still connected and in the room: a normal spawn that follows reaches the other client.
        var player = a.Do(() => Online.Spawn("Player", Vector3.One, Quaternion.Identity));
        Assert.NotNull(player);
        cl.RunUntil(() => b.Avatars().Count == 1);
        Assert.True(a.Net.InRoom);
        Assert.DoesNotContain("disconnected", a.Events.Log);
        Assert.Equal(0, cl.Server.Counters.Kicks);
    }

    public static TheoryData<string> OverLimitRequests => new()
    {
        "instantiate: template name", "instantiate: too much data", "call: method name", "call: too many arguments",
        "room property: key", "room property: string value", "room property: nested key", "player property: key",
        "random room: key", "join: room name", "join: password", "host: lobby key", "nickname", "stream: payload",
    };

    /// <summary>
    /// Makes one call with one oversized part and otherwise short values, so the length is what
    /// gets refused. Labels must match OverLimitRequests exactly.
    /// </summary>
    private static void Send(NetClient net, string request)
    {
        // One argument too many: with a limit of 8 this would hold 0 to 8, nine values.
        object?[] many = Enumerable.Range(0, new NetLimits().MaxCallArguments + 1).Select(i => (object?)i).ToArray();
        switch (request)
        {
            case "instantiate: template name":
                // A failed assert here is not an ArgumentException, so running out of view ids
                // fails the test instead of passing as a refusal.
                Assert.True(net.TryTakeViewIds(1, out int id));
                net.SendInstantiate(id, 1, false, LongName, Vector3.Zero, Quaternion.Identity, 0, []);
                break;
            case "instantiate: too much data":
                Assert.True(net.TryTakeViewIds(1, out int id2));
                net.SendInstantiate(id2, 1, false, "Player", Vector3.Zero, Quaternion.Identity, 0, many);
                break;
            case "call: method name": net.SendCall(1, CallTarget.Others, 0, LongName, [1]); break;
            case "call: too many arguments": net.SendCall(1, CallTarget.Others, 0, "Hit", many); break;
            // A valid entry sits beside the bad one, so the request has to be refused as a whole
            // and "fine" must not go out alone.
            case "room property: key": net.SetRoomProperties(new Dictionary<string, object?> { ["fine"] = 1, [LongKey] = 2 }); break;
            case "room property: string value": net.SetRoomProperties(new Dictionary<string, object?> { ["s"] = new string('v', ValueCodec.MaxStringBytes + 1) }); break;
            // The outer key fits; the long one is a level down, so the check has to reach into
            // nested values.
            case "room property: nested key": net.SetRoomProperties(new Dictionary<string, object?> { ["m"] = new Dictionary<string, object?> { [LongKey] = 1 } }); break;
            case "player property: key": net.SetPlayerProperties(new Dictionary<string, object?> { [LongKey] = 1 }); break;
            case "random room: key": net.EnterRandomRoom(new Dictionary<string, object?> { [LongKey] = 1 }); break;
            case "join: room name": net.EnterRoom(LongName); break;
            // The caller is already in "arena" when this runs, yet the test accepts only the
            // length complaint, so the limit has to be checked before any objection to that state.
            case "join: password": net.EnterRoom("other", LongName); break;
            case "host: lobby key": net.HostRoom(new RoomSettings { Name = "other", LobbyKeys = ["mode", LongKey] }); break;
            case "nickname": net.SetNickname(LongName); break;
            case "stream: payload":
            {
                var w = new WireWriter();
                // The array alone exactly fills the limit; the excess comes from what the codec
                // writes around it.
                ValueCodec.Write(w, new byte[new NetLimits().MaxStreamBytes]);
                net.SendStream(1, w.Span);
                break;
            }
            // Assert.Throws matches the exact type, so this derived exception fails the test when
            // a label has no case here.
            default: throw new ArgumentOutOfRangeException(nameof(request));
        }
    }

    [Theory]
    [MemberData(nameof(OverLimitRequests))]
    public void A_request_over_a_server_limit_throws_and_the_session_carries_on(string request)
    {
        using var cl = new Cluster();
        var host = cl.InRoom("arena", "host");
        var peer = cl.InRoom("arena", "peer");
        cl.Run(50);

        var e = Assert.Throws<ArgumentException>(() => Send(host.Net, request));
        Assert.Contains("at most", e.Message);

        // Nothing half-written went out: a request that follows is the next thing the server reads.
        host.Net.SetRoomProperties(new Dictionary<string, object?> { ["after"] = request });
        cl.RunUntil(() => peer.Room.Properties.GetValueOrDefault("after") as string == request);
        cl.Run(50);
        Assert.True(host.Net.InRoom);
        // Matters for the nickname case: the rejected name must not have been stored before its
        // length was checked.
        Assert.Equal("host", host.Net.Nickname);
        Assert.DoesNotContain(host.Heard.Events, l => l.StartsWith("disconnected"));
        Assert.Equal(0, cl.Server.Counters.Kicks);
    }

    /// <summary>
    /// Only the field named by the argument is one byte too long; the other two stay valid, so each
    /// run tests one limit.
    /// </summary>
    [Theory]
    [InlineData("region")]
    [InlineData("version")]
    [InlineData("nickname")]
    public void Connecting_with_a_hello_field_over_its_limit_is_refused_before_connecting(string field)
    {
        using var cl = new Cluster();
        var options = new ClientOptions
        {
            AppVersion = field == "version" ? new string('9', Protocol.MaxVersionBytes + 1) : "2.0",
            Nickname = field == "nickname" ? LongName : "me",
        };
        // This client is not in the cluster's list, so no step pumps it and the cluster will not
        // dispose it; the test does that itself.
        var net = new NetClient(options, () => cl.Now);
        string region = field == "region" ? new string('r', Protocol.MaxRegionBytes + 1) : "eu";
        Assert.Throws<ArgumentException>(() => net.Connect(cl.Network.CreateClient("main"), region));
        Assert.Equal(ClientState.Disconnected, net.State);
        net.Dispose();
    }
}
