using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Key Q switches slow motion: the time scale drops to <see cref="slowTimeTo"/>, the fixed step to
/// 5 ms and every sound's pitch follows; again Q restores them.
/// </summary>
/// <remarks>
/// Time is this client's own while the others run at full speed, so slow motion is offered only
/// where no other player shares the game: scenes without a room, and offline rooms. In an online
/// room the key does nothing and no label is drawn; in an offline match, whose feed runs down the
/// top right, the label shows only while slow motion is on.
/// </remarks>
public sealed class SlowMotionEffect : Component
{
    public bool slowMotion;
    public GuiSkin? guiSkin;
    public float slowTimeTo = 0.5f;
    public List<AudioSource> audios = new();

    public const float SlowFixedStep = 0.005f, NormalFixedStep = 0.02f;

    /// <summary>True where slow motion is offered (no online room).</summary>
    public bool Available
    {
        get
        {
            var net = World.Service<NetworkService>();
            return net is null || !net.InRoom || net.Offline;
        }
    }

    protected override void OnFrame()
    {
        if (World.Clock.Scale < 0.01f) return;
        if (ControlSettings.InputOf(World)?.WasButtonPressed(ControlActions.SlowMotion) != true || !Available) return;
        if (Match.MultiplayerChat.SP is { HoldsKeyboard: true }) return;
        Switch(!slowMotion);
    }

    /// <summary>Turns slow motion on or off.</summary>
    public void Switch(bool on)
    {
        slowMotion = on;
        audios.Clear();
        World.FindComponents(audios);
        foreach (var a in audios) a.Pitch = on ? slowTimeTo : 1f;
        World.Clock.Scale = on ? slowTimeTo : 1f;
        World.Clock.FixedDelta = on ? SlowFixedStep : NormalFixedStep;
    }

    /// <summary>Leaving the player (death, a scene change) must not leave the world slowed.</summary>
    protected override void OnRemoved()
    {
        if (slowMotion && Owner.World is { } w && !w.IsDisposed) Switch(false);
    }

    protected override void OnGuiPass()
    {
        if (!Available) return;
        if (!slowMotion && World.Service<NetworkService>() is { InRoom: true }) return;
        if (guiSkin is not null) Gui.Skin = guiSkin;
        var previous = Gui.Colour;
        Gui.Colour = Rgba.FromFloats(1f, 1f, 1f, 0.8f);
        Gui.Box(new Rect(Gui.ScreenWidth - 205f, 60f, 200f, 30f), "Slow Mo: " + (slowMotion ? "True" : "False"));
        Gui.Colour = previous;
    }
}
