/*
 * Plays one hosting and joining sequence over real sockets: both clients connect, one hosts a
 * locked room, the other is refused with a wrong password and admitted with the right one. The
 * local RunUntil steps both clients, and each step waits there for the effect of the one before.
 */
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Server;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Lobby;

/// <summary>Two menu clients and a room server over real UDP sockets on loopback, as two game instances on one machine.</summary>
public sealed class LoopbackLobbyTests
{
    [Fact]
    public void A_room_hosted_from_one_menu_is_listed_and_joined_with_its_password_from_another()
    {
        // Port 0 lets the system pick a free port, which is then read back for the address. Lobby
        // updates every 50 ms keep the waits short.
        using var server = ServerHost.StartLoopback(0, new ServerOptions { StatsLogIntervalMs = 0, LobbyUpdateIntervalMs = 50 });
        string address = $"127.0.0.1:{ServerHost.PortOf(server)}";
        using var host = new MenuClient(null, 21, serverAddress: address);
        using var guest = new MenuClient(null, 22, serverAddress: address);
        host.Start();
        guest.Start();
        var both = new[] { host, guest };
        void RunUntil(Func<bool> done)
        {
            // The limit is real time, as packets arrive independently of the frames stepped here.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached in time");
                foreach (var c in both) c.World.Step(1f / 60f);
                // A short sleep gives the server time to answer between frames.
                Thread.Sleep(2);
            }
        }

        foreach (var c in both) c.Do(() => ServerChose.Instance!.eu());
        RunUntil(() => host.Net.InLobby && guest.Net.InLobby);
        host.Do(() => { host.Menu.RoomNameInput!.Text = "Loop"; host.Menu.RoomPasswordInput!.Text = "pw"; host.Menu.CreateRoomContinue(); });
        RunUntil(() => host.LoadedMapName is not null);

        RoomListItem? row = null;
        RunUntil(() => (row = guest.Rows().FirstOrDefault(r => r.myRoom?.Name == "Loop")) is not null);
        Assert.Equal(RoomListItem.LockText, row!.RoomPassword!.Text);
        guest.Do(() => { guest.Menu.PasswordInput!.Text = "nope"; row.JoinBtn!.Press(); });
        RunUntil(() => guest.PopupText.Length > 0);
        Assert.False(guest.Net.InRoom);

        guest.Do(() => { guest.World.FindByName("FailedPopup")!.SetActive(false); guest.Menu.PasswordInput!.Text = "pw"; });
        // Looks the row up again, since the list may have been rebuilt since the first attempt.
        RunUntil(() => (row = guest.Rows().FirstOrDefault(r => r.myRoom?.Name == "Loop")) is not null);
        guest.Do(() => row!.JoinBtn!.Press());
        RunUntil(() => guest.LoadedMapName is not null);
        Assert.Equal("Loop", guest.Net.Room!.Name);
        Assert.Equal(2, guest.Net.Room.PlayerCount);
    }
}
