using System.Globalization;
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>
/// A camera that watches a match without playing in it: it follows one player's character from
/// behind, looking where that player looks, or flies free. The named buttons of
/// <see cref="SpectatorControls"/> switch players and modes; the "Horizontal" and "Vertical" axes fly
/// and the mouse looks while free. It goes on the object carrying the <see cref="Camera"/>.
/// </summary>
/// <remarks>
/// It places the camera after every frame hook, once the characters' copies have moved, so the view
/// is exactly as smooth as the copy it follows and adds no lag of its own to its position; only the
/// direction of view is eased, because the streamed look direction arrives in steps. Any scene with
/// character copies can use it: a spectator's match, and a demo played back.
/// </remarks>
public sealed class SpectatorCamera : Component
{
    public enum Mode { Follow, Free }

    /// <summary>Metres behind the point the camera swings round, and how far that point is over the followed player's eyes.</summary>
    public float followDistance = 3.2f, followHeight = 0.45f;
    /// <summary>
    /// How fast the view turns after the followed player's aim: the natural frequency (per second) of
    /// a critically damped spring, so the view's turning speed itself changes smoothly, even when the
    /// streamed aim comes in steps.
    /// </summary>
    public float turnSharpness = 9f;
    /// <summary>Free flight in metres per second; the fast button multiplies it.</summary>
    public float freeSpeed = 10f, fastFactor = 3f;
    /// <summary>Degrees of turn per unit of "Mouse X"/"Mouse Y" when no match controller gives one.</summary>
    public float lookSensitivity = 2f;
    /// <summary>Off while a panel or the chat line has the keyboard and mouse: the camera keeps its place.</summary>
    public bool takesInput = true;
    /// <summary>Draw the line naming whom the camera follows, and the keys.</summary>
    public bool showHud = true;
    /// <summary>A followed player gone this long (left, or not back after a death) gives way to the next.</summary>
    public float giveUpAfter = 6f;

    public Mode mode = Mode.Follow;
    /// <summary>The followed player's actor number (0 = nobody yet).</summary>
    public int followedActor;

    /// <summary>Height of the eyes over the feet when the character does not show it.</summary>
    public const float DefaultEyeHeight = 1.6f;
    /// <summary>Closest the camera comes to the followed player when a wall is behind them.</summary>
    public const float NearestDistance = 0.6f;
    private const float WallMargin = 0.1f;
    /// <summary>Room kept round the camera: it is swept as a ball this wide, so no wall slides between it and the player.</summary>
    public const float CameraRadius = 0.25f;
    private const double TargetRefreshSeconds = 0.2;

    [NotCopied] private readonly List<PlayerNetworkController> _found = new();
    [NotCopied] private readonly List<PlayerNetworkController> _targets = new();
    [NotCopied] private double _nextRefresh = double.NegativeInfinity;
    [NotCopied] private PlayerNetworkController? _followed;
    [NotCopied] private string _followedName = "";
    [NotCopied] private float _missingFor;
    [NotCopied] private bool _chosen;
    [NotCopied] private Vector3 _view = MathX.Forward, _viewSpeed;
    [NotCopied] private float _eyeHeight = DefaultEyeHeight;
    [NotCopied] private float _distance;
    [NotCopied] private float _yaw, _pitch;

    /// <summary>The characters the camera can follow, by actor number.</summary>
    public IReadOnlyList<PlayerNetworkController> Targets => _targets;
    /// <summary>The character followed now, or null (free flight, or the player is down).</summary>
    public PlayerNetworkController? Followed => mode == Mode.Follow && _followed.Exists() ? _followed : null;
    /// <summary>The name of the player followed (kept while their character is gone).</summary>
    public string FollowedName => _followedName;

    // ---- choosing -------------------------------------------------------------------------

    /// <summary>Follows the next player in actor order (<paramref name="step"/> −1: the previous one); from free flight, the first (or last).</summary>
    public void FollowNext(int step = 1)
    {
        RefreshTargets(force: true);
        _chosen = true;
        if (_targets.Count == 0) { followedActor = 0; _followed = null; mode = Mode.Follow; return; }
        int at = -1;
        if (mode == Mode.Follow)
            for (int i = 0; i < _targets.Count; i++) if (ActorOf(_targets[i]) == followedActor) { at = i; break; }
        int next = at < 0 ? (step >= 0 ? 0 : _targets.Count - 1) : ((at + step) % _targets.Count + _targets.Count) % _targets.Count;
        Follow(_targets[next]);
    }

    /// <summary>Follows the character <paramref name="target"/>.</summary>
    public void Follow(PlayerNetworkController target)
    {
        bool fresh = !ReferenceEquals(target, _followed) || mode != Mode.Follow;
        mode = Mode.Follow;
        _followed = target;
        followedActor = ActorOf(target);
        _followedName = NameOf(target);
        _missingFor = 0f;
        if (fresh)
        {
            _view = ViewOf(target);
            _viewSpeed = Vector3.Zero;
            _distance = 0f;
            Log.Debug($"Spectator camera follows '{_followedName}'.");
        }
    }

    /// <summary>Leaves the followed player and flies free from where the camera is.</summary>
    public void FlyFree()
    {
        _chosen = true;
        mode = Mode.Free;
        var e = MathX.ToEuler(Placement.Rotation);
        _pitch = Math.Clamp(NormalisedAngle(e.X), -89f, 89f);
        _yaw = e.Y;
    }

    // ---- every frame ------------------------------------------------------------------------

    protected override void OnActivated()
    {
        ControlSettings.InputOf(World);
        _nextRefresh = double.NegativeInfinity;
    }

    protected override void OnAfterFrame()
    {
        float dt = World.Clock.RealDelta;
        RefreshTargets(force: false);
        var input = takesInput ? ControlSettings.InputOf(World) : null;
        if (input is not null)
        {
            if (input.WasButtonPressed(SpectatorControls.Next)) FollowNext(+1);
            else if (input.WasButtonPressed(SpectatorControls.Previous)) FollowNext(-1);
            else if (input.WasButtonPressed(SpectatorControls.FreeCamera))
            {
                if (mode == Mode.Free) FollowNext(+1); else FlyFree();
            }
        }
        if (mode == Mode.Free) Fly(input, dt);
        else Chase(dt);
    }

    private void RefreshTargets(bool force)
    {
        double now = World.Clock.RealTime;
        if (!force && now < _nextRefresh) return;
        _nextRefresh = now + TargetRefreshSeconds;
        _found.Clear();
        World.FindComponents(_found);
        _targets.Clear();
        foreach (var p in _found)
            if (p.IsLive && !p.playerIsOurs && p.Get<Replica>() is { IsInstantiated: true }) _targets.Add(p);
        _targets.Sort(static (a, b) =>
        {
            int c = ActorOf(a).CompareTo(ActorOf(b));
            return c != 0 ? c : string.CompareOrdinal(a.Owner.Name, b.Owner.Name);
        });
        _found.Clear();
        if (mode != Mode.Follow) return;
        // The followed player back after a death is a new character with the same owner.
        if (!_followed.Exists() && followedActor != 0)
            foreach (var t in _targets) if (ActorOf(t) == followedActor) { Follow(t); break; }
        // Nobody chosen yet: the first player to appear.
        if (!_followed.Exists() && !_chosen && followedActor == 0 && _targets.Count > 0) Follow(_targets[0]);
    }

    /// <summary>Behind the followed player's eyes, looking along their aim, pulled in before walls.</summary>
    private void Chase(float dt)
    {
        if (!_followed.Exists())
        {
            // Down, or gone: the camera waits where it is; after a while the next player is followed.
            if (followedActor != 0)
            {
                _missingFor += dt;
                if (_missingFor >= giveUpAfter && _targets.Count > 0) { int was = followedActor; FollowNext(+1); if (followedActor == was) _missingFor = 0f; }
            }
            return;
        }
        var target = _followed;
        _followedName = NameOf(target);
        var root = target.Placement;
        var look = target.lookTarget.Exists() ? target.lookTarget.Placement : null;
        var aim = ViewOf(target);
        TurnTowards(aim, dt);
        float k = MathX.SmoothFactor(turnSharpness, dt);
        // The eyes: the look target rides the owner's view at a fixed distance in front of them.
        float eye = look is null ? DefaultEyeHeight
            : Math.Clamp(look.Position.Y - look.Forward.Y * FirstPersonRig.LookTargetDistance - root.Position.Y, 0.4f, 2.2f);
        _eyeHeight = MathX.Lerp(_eyeHeight, eye, k);
        var eyes = root.Position + MathX.Up * _eyeHeight;
        var space = World.Service<PhysicsSpace>();
        int terrain = space is null ? 0 : 1 << (space.TerrainLayer & 31);
        // The camera swings round a point over the head, so when a wall pulls it in it comes to rest
        // above and behind the head, looking over it, not inside it; under a low ceiling the point drops.
        float lift = followHeight;
        if (space is not null && space.CastSphere(eyes, CameraRadius, MathX.Up, out var over, lift + WallMargin, terrain))
            lift = over.Distance > 0.05f ? MathF.Max(0f, over.Distance - WallMargin) : 0f;
        var pivot = eyes + MathX.Up * lift;
        var dir = -_view;
        float room = space is null ? followDistance : RoomBehind(space, pivot, dir, followDistance);
        // Pulled in at once before a wall, eased back out when it is behind the camera again.
        _distance = _distance <= 0f || room < _distance ? room : MathX.Lerp(_distance, room, MathX.SmoothFactor(4f, dt));
        var at = pivot + dir * _distance;
        Placement.Position = at;
        Placement.Rotation = MathX.LookRotation(MathX.SafeNormalize(eyes + _view * 6f - at, _view));
    }

    /// <summary>
    /// How far from <paramref name="pivot"/> the camera may stand along <paramref name="dir"/>: a ball
    /// swept from the pivot, so a wall corner cannot come between them; when the pivot is already that
    /// close to a wall (a player walking along one), the sweep would stop at once, and a ray decides.
    /// </summary>
    private static float RoomBehind(PhysicsSpace space, Vector3 pivot, Vector3 dir, float want)
    {
        int terrain = 1 << (space.TerrainLayer & 31);
        if (!space.CastSphere(pivot, CameraRadius, dir, out var hit, want + WallMargin, terrain)) return want;
        float room = hit.Distance > 0.05f ? hit.Distance - WallMargin
            : space.CastRay(pivot, dir, out var ray, want + WallMargin + CameraRadius, terrain) ? ray.Distance - WallMargin - CameraRadius : want;
        return Math.Clamp(room, NearestDistance, want);
    }

    /// <summary>One step of the view's spring towards <paramref name="aim"/> (in sub-steps short enough to stay stable).</summary>
    private void TurnTowards(Vector3 aim, float dt)
    {
        float w = MathF.Max(0.1f, turnSharpness);
        int n = Math.Clamp((int)MathF.Ceiling(dt * w / 0.25f), 1, 16);
        float h = dt / n;
        for (int i = 0; i < n; i++)
        {
            _viewSpeed += (w * w * (aim - _view) - 2f * w * _viewSpeed) * h;
            _view += _viewSpeed * h;
        }
        _view = MathX.SafeNormalize(_view, aim);
        // What the spring carries along the view itself is no turn; it would only stretch the vector.
        _viewSpeed -= _view * Vector3.Dot(_viewSpeed, _view);
    }

    private void Fly(InputSystem? input, float dt)
    {
        if (input is not null)
        {
            float sens = RoomMultiplayerMenu.instance is { } rmm && rmm.Exists() ? rmm.sens : lookSensitivity;
            _yaw -= input.Axis("Mouse X") * sens;
            _pitch = Math.Clamp(_pitch + input.Axis("Mouse Y") * sens, -89f, 89f);
        }
        Placement.Rotation = MathX.Euler(_pitch, _yaw);
        if (input is null) return;
        var move = Placement.Forward * input.Axis("Vertical") + Placement.Right * input.Axis("Horizontal");
        if (input.IsButtonHeld(SpectatorControls.Up)) move += MathX.Up;
        if (input.IsButtonHeld(SpectatorControls.Down)) move -= MathX.Up;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        float speed = freeSpeed * (input.IsButtonHeld(SpectatorControls.Fast) ? fastFactor : 1f);
        Placement.Position += move * speed * dt;
    }

    // ---- the line on screen ---------------------------------------------------------------------

    /// <summary>What the line says now: whom the camera follows (and their health), or that it flies free.</summary>
    public string Caption
    {
        get
        {
            if (mode == Mode.Free) return "Free camera";
            if (Followed is { } f)
            {
                string hp = f.playerDamage is { } d ? "  " + Math.Max(0, (int)MathF.Ceiling(d.currentHp)).ToString(CultureInfo.InvariantCulture) + " HP" : "";
                return "Watching " + Frontend.PlainText.Of(_followedName) + hp;
            }
            if (followedActor != 0 && _followedName.Length > 0) return "Watching " + Frontend.PlainText.Of(_followedName) + " (down)";
            return "Waiting for players";
        }
    }

    /// <summary>The keys, as they are bound now.</summary>
    public string KeysHint
    {
        get
        {
            if (ControlSettings.InputOf(World) is null) return "";
            var c = ControlSettings.Of(World);
            return c.Hint(SpectatorControls.Next) + ": next player   " + c.Hint(SpectatorControls.Previous) + ": previous   "
                + c.Hint(SpectatorControls.FreeCamera) + (mode == Mode.Free ? ": follow a player" : ": free camera");
        }
    }

    [NotCopied] private GuiStyle? _style, _hintStyle;

    protected override void OnGuiPass()
    {
        if (!showHud) return;
        _style ??= new GuiStyle("SpectatorLine") { FontSize = 24, Alignment = TextAlign.Center, Normal = new GuiStyleState { TextColour = new Rgba(255, 255, 255, 235) } };
        _hintStyle ??= new GuiStyle("SpectatorKeys") { FontSize = 16, Alignment = TextAlign.Center, Normal = new GuiStyleState { TextColour = new Rgba(220, 220, 220, 200) } };
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        // A shade under the two lines keeps them readable over a bright floor or sky.
        float boxW = MathF.Min(w - 20f, 620f), boxH = takesInput ? 64f : 38f;
        Gui.FillRect(new Rect((w - boxW) / 2f, h - 88f, boxW, boxH), new Rgba(20, 26, 36, 150));
        Gui.Label(new Rect(0f, h - 86f, w, 34f), Caption, _style);
        if (takesInput) Gui.Label(new Rect(0f, h - 52f, w, 24f), KeysHint, _hintStyle);
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static int ActorOf(PlayerNetworkController p) => p.Get<Replica>()?.OwnerActor ?? 0;

    private static string NameOf(PlayerNetworkController p) =>
        p.Get<Replica>()?.OwnerPlayer?.Nickname is { Length: > 0 } nick ? nick : p.Owner.Name;

    /// <summary>Where a character looks: the look target's forward (it rides the owner's view), else the body's.</summary>
    private static Vector3 ViewOf(PlayerNetworkController p)
    {
        var f = p.lookTarget.Exists() ? p.lookTarget.Placement.Forward : p.Placement.Forward;
        return MathX.SafeNormalize(f, MathX.Forward);
    }

    private static float NormalisedAngle(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
