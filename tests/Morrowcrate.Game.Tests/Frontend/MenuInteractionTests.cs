using System.Numerics;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Input;

namespace Morrowcrate.Game.Tests.Frontend;

/// <summary>The menu driven the way a player drives it: pointer clicks and typed keys.</summary>
public sealed class MenuInteractionTests
{
    private static void ClickOn(MenuCluster cl, MenuClient c, MenuElement e)
    {
        var size = c.Input.ScreenSize;
        float scale = MenuInteraction.CanvasScale(size);
        c.Input.MousePosition = (e.Position + e.Size / 2) * scale;
        c.Input.Hold(MouseButton.Left);
        cl.Frame();
        c.Input.Release(MouseButton.Left);
        cl.Frame();
    }

    private static MenuButton ButtonNamed(MenuClient c, string name) =>
        c.World.FindByName(name)?.Get<MenuButton>() ?? throw new InvalidOperationException($"no shown button '{name}'");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    public void Region_host_panel_typing_and_create_by_clicks_enter_the_room(int width, int height)
    {
        using var cl = new MenuCluster();
        var c = cl.Add();
        c.Input.ScreenSize = new Vector2(width, height);

        ClickOn(cl, c, ButtonNamed(c, "Region EU"));
        cl.RunUntil(() => c.Menu.MenuParent!.ActiveInHierarchy);
        Assert.False(c.Menu.ChangeServer!.ActiveInHierarchy);

        ClickOn(cl, c, c.Menu.ToHostBtn!);
        Assert.True(c.Menu.HostPanel!.ActiveInHierarchy);
        ClickOn(cl, c, c.Menu.GMRight!);
        Assert.Equal("GunGame", c.Menu.GameModeText!.Text);

        var field = c.Menu.RoomNameInput!;
        ClickOn(cl, c, field);
        Assert.True(field.HasFocus);
        for (int i = 0; i < 12; i++) { c.Input.Tap(Key.Backspace); cl.Frame(); cl.Frame(); }
        Assert.Equal("", field.Text);
        c.Input.Type("Den<b>");
        cl.Frame();
        Assert.Equal("Den<b>", field.Text);

        ClickOn(cl, c, c.Menu.beginHostBtn!);
        Assert.False(field.HasFocus);
        cl.RunUntil(() => c.LoadedMapName is not null);
        Assert.Equal("Den<b>", c.Net.Room!.Name);
        Assert.Equal("GunGame", c.Net.Room["GameMode"]);
        Assert.Equal(599940, c.Net.Room["RoundDuration"]);
    }

    [Fact]
    public void A_click_on_a_hidden_or_disabled_button_does_nothing()
    {
        using var cl = new MenuCluster();
        var c = cl.Add();
        int clicks = 0;
        var hidden = c.Menu.ToHostBtn!;   // on the main menu, hidden until connected
        hidden.Clicked += () => clicks++;
        ClickOn(cl, c, hidden);
        Assert.Equal(0, clicks);
        var quit = ButtonNamed(c, "Region US");
        quit.Interactable = false;
        ClickOn(cl, c, quit);
        Assert.False(c.Net.IsConnected);
        Assert.Equal(Net.Client.ClientState.Disconnected, c.Net.State);
    }
}
