using System.Collections;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The networked body a character leaves when it dies or changes side. On the owner's copy it
/// counts the death in the profile, shows the respawn countdown through its own camera, and brings
/// the player back through the match controller when the countdown reaches zero. On every copy the
/// body goes stiff once the countdown time has passed.
/// </summary>
public sealed class RagdollController : Component
{
    /// <summary>Last loaded profile death counter.</summary>
    public static int Deaths;
    public GuiSkin? guiSKin;
    /// <summary>The ragdoll's own camera; the owner watches the body through it.</summary>
    public SceneObject? cam;
    /// <summary>Countdown in whole seconds; also the time after which the body freezes.</summary>
    public int timer = DefaultTimer;
    /// <summary>Set on the owner's ragdoll when the countdown starts.</summary>
    public bool gui;
    /// <summary>Whether the body counts a death in the owner's profile (not for a death after the round was decided).</summary>
    public bool countsDeath = true;

    public const int DefaultTimer = 5;
    public const string LabelPrefix = "Respawn in: ";

    [NotCopied] private Sequence? _countdown;
    [NotCopied] private bool _respawned;

    private Replica? View => Get<Replica>();

    /// <summary>Whether this copy belongs to the local player.</summary>
    public bool IsMine => View is not { } v || v.IsOwnedLocally;

    /// <summary>Height above the feet the ragdoll's camera looks at.</summary>
    public const float LookHeight = 0.6f;

    protected override void OnCreated()
    {
        if (cam.Exists()) cam.Placement.LookAt(Placement.Position + new System.Numerics.Vector3(0f, LookHeight, 0f));
    }

    /// <summary>Local message from the dying character's health: start the countdown.</summary>
    public void RespawnAfter()
    {
        if (gui) return;
        gui = true;
        _countdown = StartSequence(Countdown());
    }

    protected override void OnFirstFrame()
    {
        if (!IsMine && cam.Exists())
        {
            SceneObject.Destroy(cam);
            cam = null;
        }
        if (gui && countsDeath && cam.Exists() && ProfileKeys.StoreAvailable)
        {
            Deaths = ProfileKeys.Deaths.GetInt();
            ProfileKeys.Deaths.SetInt(unchecked(Deaths + 1));
        }
        StartSequence(Freeze());
    }

    private IEnumerator Freeze()
    {
        yield return Wait.Seconds(timer);
        var figure = Get<RagdollFigure>();
        if (figure?.Figure is { } f)
            foreach (var b in f.Bodies) if (b.Exists()) b.IsKinematic = true;
        foreach (var b in Owner.GetAllInChildren<PhysicsBody>(includeInactive: true)) b.IsKinematic = true;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            int before = timer;
            timer -= 1;
            if (before == 1 && timer == 0)
            {
                RespawnNow();
                yield break;
            }
            // A countdown that started at zero or below respawns at once rather than never.
            if (timer < 0) { RespawnNow(); yield break; }
        }
    }

    private void RespawnNow()
    {
        if (_respawned) return;
        _respawned = true;
        if (cam.Exists()) SceneObject.Destroy(cam);
        cam = null;
        if (RoomMultiplayerMenu.instance is { } rmm && rmm.World == World)
        {
            // The round restart (or a team button) may already have brought the player back; while a
            // round is over the restart does it, on the side the player had.
            if (!rmm.Player.Exists() && !rmm.roundEnded)
                rmm.SpawnPlayer(rmm.LocalString(PlayerProperties.TeamName), PlayerConfigSettings.FFA_Last_Selected_Character);
        }
        SceneObject.Destroy(this);
    }

    protected override void OnGuiPass()
    {
        if (!LabelShown) return;
        if (guiSKin is not null) Gui.Skin = guiSKin;
        Gui.Label(new Rect(Gui.ScreenWidth / 2f - 75f, Gui.ScreenHeight / 2f - 15f, 150f, 30f), CountdownLabel);
    }

    /// <summary>Whether the countdown label is drawn: on the owner's ragdoll, while no round-end message shows.</summary>
    public bool LabelShown => gui && cam.Exists() && RoomMultiplayerMenu.instance is not { roundEnded: true };

    /// <summary>The countdown label as it reads now.</summary>
    public string CountdownLabel => LabelPrefix + timer.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
