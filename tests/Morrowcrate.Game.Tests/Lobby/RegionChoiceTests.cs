/*
 * Checks how a menu client settles on a region: from a FrontEndStart service given before start,
 * from the region last chosen, or else from the first entry of RegionChoice.All. Rooms hosted in
 * two regions show that the list holds just those of the client's own region.
 */
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Tests.Support;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Game.Tests.Lobby;

/// <summary>Menu clients on a real room server: the default region, a region and name given at start, and the room list's region.</summary>
public sealed class RegionChoiceTests
{
    /// <summary>
    /// The client must already be connected to its region. Returns once it is in the room and its
    /// map is loaded, so the room exists before the test goes on.
    /// </summary>
    private static void Host(MenuCluster cl, MenuClient c, string room)
    {
        c.Do(() => { c.Menu.RoomNameInput!.Text = room; c.Menu.CreateRoomContinue(); });
        cl.RunUntil(() => c.Net.InRoom && c.LoadedMapName is not null);
    }

    [Fact]
    public void A_menu_started_with_a_name_and_a_region_plays_as_that_name_and_lists_that_regions_rooms()
    {
        using var cl = new MenuCluster();
        var us = cl.Add();
        cl.Connect(us, ServerChose.US);
        Host(cl, us, "In US");
        var eu = cl.Add();
        cl.Connect(eu, ServerChose.EU);
        Host(cl, eu, "In EU");

        var c = cl.NewClient(300);
        // The service has to be registered before Start, where the menu takes its name and region
        // from it; this is why the client is added to the cluster by hand.
        c.World.AddService(new FrontEndStart { PlayerName = "Ann", Region = ServerChose.US });
        cl.Clients.Add(c);
        c.Start();
        cl.RunUntil(() => c.Net.InLobby && c.Rows().Count > 0);
        Assert.Equal(ServerChose.US, c.Do(() => Online.Region));
        Assert.Equal("Ann", c.Menu.PlayerNameInput!.Text);
        Assert.Equal("Ann [0]", c.Do(() => Online.Nickname));
        Assert.Equal("Rooms in US", c.Menu.RoomListTitle!.Text);
        Assert.Equal(["In US"], c.Rows().Select(r => r.myRoom!.Name));
        Assert.Equal(ServerChose.US, c.Do(RegionChoice.Default));
    }

    [Fact]
    public void Quick_play_goes_to_the_region_last_chosen_else_the_first_of_the_list()
    {
        using var cl = new MenuCluster();
        var c = cl.Add();
        Assert.Equal(RegionChoice.All[0].Code, c.Do(RegionChoice.Default));
        cl.Connect(c, ServerChose.Asia);
        c.Do(() => Online.Disconnect());
        // Quick play must begin from a closed connection, so that it has to pick the region
        // itself.
        cl.RunUntil(() => !c.Net.IsConnected);
        c.Do(() => QuickPlayButton.Instance!.QuickPlay());
        cl.RunUntil(() => c.LoadedMapName is not null);
        Assert.Equal(ServerChose.Asia, c.Do(() => Online.Region));
    }

    /// <summary>
    /// Typed text is trimmed and compared without regard to case, against codes and names alike: "
    /// japan " gives "jp". Unknown or empty text gives null.
    /// </summary>
    [Theory]
    [InlineData("eu", "eu")]
    [InlineData("EU", "eu")]
    [InlineData(" japan ", "jp")]
    [InlineData("Asia", "asia")]
    [InlineData("mars", null)]
    [InlineData("", null)]
    public void A_typed_region_is_found_by_code_or_name(string typed, string? code) => Assert.Equal(code, RegionChoice.Find(typed));
}
