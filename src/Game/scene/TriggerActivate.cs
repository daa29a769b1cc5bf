using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// The practice run's goal: standing in its volume offers "more guns"; pressing F there moves the
/// player to <see cref="teleportPoint"/>, brings out <see cref="weaps"/>, ends the timed run and
/// clears the fog, and the goal goes away.
/// </summary>
public sealed class TriggerActivate : Component
{
    public const string Offer = "Press ´F´ for MORE GUNS!        ";

    public GuiSkin? guiStyle;
    public SceneObject? weaps;
    public Placement? teleportPoint;
    public MainMenu? mm;
    public bool inside;
    public SceneObject? player;

    protected override void OnTriggerBegin(PhysicsShape other)
    {
        var root = other.Owner.Placement.Root.Owner;
        if (root.Tag != SceneTags.Player) return;
        inside = true;
        player = root;
    }

    protected override void OnTriggerEnd(PhysicsShape other)
    {
        var root = other.Owner.Placement.Root.Owner;
        if (root.Tag != SceneTags.Player) return;
        player = null;
        inside = false;
    }

    protected override void OnGuiPass()
    {
        if (!inside) return;
        if (guiStyle is not null) Gui.Skin = guiStyle;
        var colour = Gui.Colour;
        int depth = Gui.Depth;
        Gui.Colour = new Rgba(255, 255, 255, 230);
        Gui.Depth = -10;
        Gui.Box(new Rect(Gui.ScreenWidth / 2 - 144, Gui.ScreenHeight / 2 - 25, 288, 50), Offer);
        Gui.Colour = colour;
        Gui.Depth = depth;
    }

    protected override void OnFrame()
    {
        if (!inside || !player.Exists()) return;
        if (ControlSettings.InputOf(World) is not { } input || !input.WasButtonPressed(ControlActions.Use)) return;
        Take();
    }

    /// <summary>Takes the offer: the player moves, the weapons come out, the run ends, the fog lifts.</summary>
    public void Take()
    {
        if (!player.Exists()) return;
        if (teleportPoint is not null) player.Placement.SetPose(teleportPoint.Position, teleportPoint.Rotation);
        inside = false;
        if (weaps.Exists()) weaps.SetActive(true);
        if (mm.Exists()) mm.finishedGame = true;
        SceneFog.Enabled = false;
        SceneObject.Destroy(Owner);
    }
}
