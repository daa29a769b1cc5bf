/*
 * Drives a networked menu client through simulated mouse and keyboard input and checks what the
 * menu, the text field and the created room end up with. ClickOn turns a component into a pointer
 * click at the centre of its rectangle, with cluster frames in between so that the UI sees each
 * stage. One test walks from the region choice to a loaded map at three window sizes; the other
 * clicks where a hidden button would be and on a disabled one.
 */
using System.Numerics;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Frontend;

/// <summary>The menu driven the way a player drives it: pointer clicks and typed keys through the retained UI.</summary>
public sealed class MenuInteractionTests
{
    /// <summary>
    /// Moves, presses and releases in separate frames, so the press meets a pointer already over
    /// the element. The rectangle is read only after the first frame, since an element just shown
    /// may not have been laid out before it.
    /// </summary>
    private static void ClickOn(MenuCluster cl, MenuClient c, Component e)
    {
        cl.Frame();   // lay out what the last step showed
        var rect = e.Owner.Get<UiRect>()!.ScreenRect;
        c.Input.MousePosition = rect.Center;
        cl.Frame();
        c.Input.Hold(MouseButton.Left);
        cl.Frame();
        c.Input.Release(MouseButton.Left);
        cl.Frame();
    }

    private static UiButton ButtonNamed(MenuClient c, string name) =>
        c.World.FindByName(name)?.Get<UiButton>() ?? throw new InvalidOperationException($"no shown button '{name}'");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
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
        Assert.True(field.IsFocused);
        // Control and A select the whole existing name, so the typed text replaces it instead of
        // being added to it.
        c.Input.Hold(Key.LeftControl);
        c.Input.Tap(Key.A);
        cl.Frame();
        c.Input.Release(Key.LeftControl);
        cl.Frame();
        c.Input.Type("Den<b>");
        cl.Frame();
        Assert.Equal("Den<b>", field.Text);

        ClickOn(cl, c, c.Menu.beginHostBtn!);
        cl.RunUntil(() => c.LoadedMapName is not null);
        Assert.Equal("Den<b>", c.Net.Room!.Name);
        Assert.Equal("GunGame", c.Net.Room["GameMode"]);
        // GunGame's time of 9999 is stored times 60: 9999 * 60 = 599940.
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
        c.Input.MousePosition = new Vector2(170, 578);   // where it would be
        cl.Frame();
        c.Input.Hold(MouseButton.Left);
        cl.Frame();
        c.Input.Release(MouseButton.Left);
        cl.Frame();
        Assert.Equal(0, clicks);
        var us = ButtonNamed(c, "Region US");
        us.Interactable = false;
        // This button is shown, so only Interactable = false stops the click; one that got through
        // would begin connecting and change the state.
        ClickOn(cl, c, us);
        Assert.Equal(Net.Client.ClientState.Disconnected, c.Net.State);
    }
}
