using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Server;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Authority;

/// <summary>
/// One room's judge of hits, run by the room server. It follows every character's and bot's
/// streamed positions for the last second and each character's weapon, and checks every
/// "DoDamage" (a hit on a player) and "ApplyDamage" (a hit on a bot) against them: the credited
/// player must be the sender, the damage within what the weapon deals, the target within the
/// weapon's reach of the shooter, a bullet's line clear of solid blocks at the shooter's time
/// (rewound by its round trip, capped), and the hits no faster than the weapon fires. A refused
/// hit is relayed to nobody. Used by its room's server thread only.
/// </summary>
public sealed class HitReferee : IRoomReferee
{
    /// <summary>The most a hit is rewound: the shooter's round trip plus the copies' smoothing, never more than this.</summary>
    public const double MaxRewindMs = 700;
    /// <summary>What the remote copies' smoothing and the stream interval add to the round trip.</summary>
    public const double SmoothingMs = 300;
    /// <summary>Room for the bodies' size and movement between two streamed positions, in metres.</summary>
    public const float ReachSlack = 2.5f;
    /// <summary>Weapons held this long before a hit still count (a grenade thrown before a switch).</summary>
    public const double WeaponMemoryMs = 3500;
    /// <summary>A dead character's grenade may still land this long after the character went.</summary>
    public const double AfterDeathMs = 4000;
    /// <summary>Hits a weapon may deliver at once, in shots: hits delayed on the way arrive together.</summary>
    public const double BurstSeconds = 1.0;

    private static readonly float[] EyeHeights = [1.5f, 0.95f, 0.5f];
    private static readonly float[] BodyHeights = [1.45f, 0.9f, 0.3f];
    private const int MaxRayTests = 2000;
    private const float WorldMargin = 4f;

    private readonly VoxelGrid? _grid;
    private readonly Dictionary<int, TrackedBody> _bodies = new();
    private readonly Dictionary<int, int> _characterOf = new();
    private readonly Dictionary<int, TrackedBody> _lastCharacterOf = new();
    private readonly Dictionary<(int Actor, string Weapon), (double Tokens, double AtMs)> _rates = new();
    /// <summary>Per shooter, the moment its bullet hits so far would be spent at the rates of the weapons they were charged to.</summary>
    private readonly Dictionary<int, double> _hitClock = new();
    private readonly List<string> _weapons = new();
    private readonly Vector3[] _shooterAt = new Vector3[8];
    private readonly Vector3[] _targetAt = new Vector3[24];

    /// <param name="grid">The room's map, or null to judge without lines of sight (a map this server does not have).</param>
    public HitReferee(VoxelGrid? grid) => _grid = grid;

    public IReadOnlyList<string> CheckedCalls { get; } = [RemoteCalls.DoDamage, RemoteCalls.ApplyDamage, RemoteCalls.SyncWeaponsRPC];

    /// <summary>A grenade a player announced: where it left from, and the hits its explosion may still cause.</summary>
    private sealed class Launch
    {
        public double Ms;
        public Vector3 From;
        public int HitsLeft;
    }

    private readonly Dictionary<int, List<Launch>> _launches = new();

    /// <summary>Least time between two grenades of the set (the quicker of the launcher and the hand grenade).</summary>
    private static readonly double LaunchPeriod = WeaponLimits.ByName.Values.Where(w => !w.NeedsSight).Select(w => w.Period).DefaultIfEmpty(1).Min();

    /// <summary>Whether a template names a player character (the characters the match spawns for players).</summary>
    public static bool IsCharacter(string template) =>
        CharacterNames.ById.Contains(template) || template.StartsWith("Characters/", StringComparison.Ordinal);

    /// <summary>
    /// One live character per player: a player character is created only by its own player (never as
    /// a room object, which would be nobody's and everybody's target), and only while that player
    /// has no other character in the room. The game destroys the old character before it spawns the
    /// next (a respawn, a change of sides), so an honest client never meets this.
    /// </summary>
    public CallVerdict CheckObject(int creator, int viewId, string template, bool roomObject)
    {
        if (!IsCharacter(template)) return CallVerdict.Accept;
        if (roomObject) return CallVerdict.Refuse("character", "a player character as a room object, owned by no player");
        if (_characterOf.TryGetValue(creator, out int live) && _bodies.ContainsKey(live))
            return CallVerdict.Refuse("character", $"a second character while its character (view {live}) lives");
        return CallVerdict.Accept;
    }

    public void ObjectCreated(int viewId, int viewCount, int owner, string template)
    {
        bool character = IsCharacter(template);
        // Characters belong to their players; bots are room objects. Anything else is no target.
        if (!character && owner != Net.Wire.Protocol.RoomActor) return;
        _bodies[viewId] = new TrackedBody(owner, character);
        if (character) _characterOf[owner] = viewId;
    }

    public void ObjectRemoved(int viewId)
    {
        if (!_bodies.Remove(viewId, out var body) || !body.IsCharacter) return;
        if (_characterOf.TryGetValue(body.Owner, out int v) && v == viewId) _characterOf.Remove(body.Owner);
        body.RemovedMs = body.LatestMs;
        _lastCharacterOf[body.Owner] = body;
    }

    public void OwnerChanged(int viewId, int owner)
    {
        if (_bodies.TryGetValue(viewId, out var body)) body.Owner = owner;
    }

    public void StreamUpdated(int viewId, int sender, StreamFields fields, double serverMs)
    {
        if (!_bodies.TryGetValue(viewId, out var body)) return;
        if (fields.Value(0) is Vector3 p && float.IsFinite(p.X + p.Y + p.Z)) body.Add(serverMs, p);
        if (body.IsCharacter && fields.Value(8) is string weapon && weapon.Length > 0) body.HoldWeapon(serverMs, weapon);
    }

    public void MemberLeft(int actor)
    {
        _openTargets.Remove(actor);
        _steps.Remove(actor);
        _launches.Remove(actor);
        _lastCharacterOf.Remove(actor);
        _characterOf.Remove(actor);
        _hitClock.Remove(actor);
        var gone = _rates.Keys.Where(k => k.Actor == actor).ToList();
        foreach (var k in gone) _rates.Remove(k);
    }

    public CallVerdict CheckCall(in CheckedCall call)
    {
        var verdict = Judge(call);
        if (verdict.Accepted && call.Method != RemoteCalls.SyncWeaponsRPC) EarnKill(call);
        return verdict;
    }

    // ---- the self-reported score ------------------------------------------------------------

    /// <summary>Targets a player may yet be credited with killing, at most this many at once.</summary>
    public const int MaxOpenTargets = 64;

    /// <summary>Per player: the targets (view ids: one per character life, one per bot) it hit and has not been credited with killing.</summary>
    private readonly Dictionary<int, List<int>> _openTargets = new();
    /// <summary>Per player: kills counted that have not moved the gun-game step yet, and steps taken ahead of their kill.</summary>
    private readonly Dictionary<int, (int Steps, int Ahead)> _steps = new();

    public IReadOnlyList<string> CheckedPlayerProperties { get; } = [PlayerProperties.Kills, PlayerProperties.CurrentGun];

    /// <summary>A believed hit on another player's character or a bot opens that target for one kill by the shooter.</summary>
    private void EarnKill(in CheckedCall call)
    {
        if (call.Arguments is not [var d, int credited] || credited != call.Sender || !TryNumber(d, out float damage) || !(damage > 0)) return;
        if (_bodies.TryGetValue(call.ViewId, out var target) && target.IsCharacter && target.Owner == call.Sender) return;
        if (!_openTargets.TryGetValue(call.Sender, out var open)) _openTargets[call.Sender] = open = new List<int>();
        if (open.Contains(call.ViewId)) return;
        if (open.Count >= MaxOpenTargets) open.RemoveAt(0);
        open.Add(call.ViewId);
    }

    /// <summary>
    /// "Kills" and "CurrentGun" are each player's own, written by its client. Either may go down or
    /// back to 0 (a death's step back, a new round) at any time; up, only by one, and only for a
    /// kill the server could have seen: a "Kills" rise takes one target the player hit (and has not
    /// been credited for), and a gun-game step rises with such a kill (before or after its "Kills").
    /// </summary>
    public CallVerdict CheckPlayerProperty(int actor, string key, object? before, object? after)
    {
        if (after is null) return CallVerdict.Accept;
        if (after is not int now) return CallVerdict.Refuse("score", $"'{key}' set to a value the game never writes");
        int was = before is int b ? b : 0;
        if (now <= was) return CallVerdict.Accept;
        if (now > was + 1) return CallVerdict.Refuse("score", $"'{key}' raised from {was} to {now}: one kill moves it by one");
        var open = _openTargets.GetValueOrDefault(actor);
        var (steps, ahead) = _steps.GetValueOrDefault(actor);
        if (key == PlayerProperties.Kills)
        {
            if (open is not { Count: > 0 }) return CallVerdict.Refuse("score", $"'{key}' raised to {now} without a hit on anyone it could have killed");
            open.RemoveAt(0);
            _steps[actor] = ahead > 0 ? (steps, ahead - 1) : (steps + 1, ahead);
            return CallVerdict.Accept;
        }
        if (steps > 0) { _steps[actor] = (steps - 1, ahead); return CallVerdict.Accept; }
        if (open is not null && open.Count > ahead) { _steps[actor] = (steps, ahead + 1); return CallVerdict.Accept; }
        return CallVerdict.Refuse("score", $"'{key}' raised to {now} without a kill");
    }

    private CallVerdict Judge(in CheckedCall call)
    {
        if (call.Method == RemoteCalls.SyncWeaponsRPC) return CheckShot(call);
        bool atBot = call.Method == RemoteCalls.ApplyDamage;
        if (call.Arguments.Length != 2 || !TryNumber(call.Arguments[0], out float damage))
            return CallVerdict.Refuse("malformed", $"{call.Method} with arguments the game never sends");
        if (!float.IsFinite(damage) || damage < 0) return CallVerdict.Refuse("damage", $"damage {damage}");
        if (call.Arguments[1] is not int credited || credited != call.Sender)
            return CallVerdict.Refuse("credit", $"credits {(call.Arguments[1] is int a ? "actor " + a : "nobody")}, not its sender");
        // Only characters and bots are judged; and a player's own fall is its own business.
        if (!_bodies.TryGetValue(call.ViewId, out var target) || !target.HasPosition) return CallVerdict.Accept;
        if (!atBot && target.IsCharacter && target.Owner == call.Sender) return CallVerdict.Accept;

        double now = call.ServerMs;
        var shooter = ShooterOf(call.Sender, now);
        if (shooter is null) return CallVerdict.Refuse("shooter", "claims a hit with no character of its own in the room");
        _weapons.Clear();
        shooter.WeaponsSince(now - WeaponMemoryMs, _weapons);
        if (_weapons.Count == 0) return CallVerdict.Refuse("weapon", "claims a hit without ever having held a weapon");

        double rtt = double.IsNaN(call.SenderRoundTripMs) ? 200 : Math.Max(0, call.SenderRoundTripMs);
        double from = now - Math.Min(rtt + SmoothingMs, MaxRewindMs);
        int shooters = shooter.Positions(from, now, _shooterAt.AsSpan(0, _shooterAt.Length - 1));
        // Where the shooter was when it fired may not have reached the server yet: its way ahead.
        if (shooters > 0 && double.IsNaN(shooter.RemovedMs)) _shooterAt[shooters++] = shooter.Latest + shooter.Velocity * 0.1f;
        // A body standing still streams the same place over and over: each place is tried once.
        shooters = Distinct(_shooterAt.AsSpan(0, shooters));
        int targets = target.Positions(from, now, _targetAt.AsSpan(0, _targetAt.Length - 1));
        // The target's newest place may not have reached the server yet either (a bot seen by the
        // master client that runs it is where it is now): its way ahead too.
        if (targets > 0) _targetAt[targets++] = target.Latest + target.Velocity * 0.15f;
        targets = Distinct(_targetAt.AsSpan(0, targets));

        CallVerdict first = default;
        foreach (var name in _weapons)
        {
            if (!WeaponLimits.ByName.TryGetValue(name, out var w)) continue;
            CallVerdict verdict;
            if (!w.NeedsSight)
            {
                // A grenade's hits come from a grenade announced lately, within its reach of the target,
                // wherever its thrower is now (or whether it still lives).
                float max = w.MaxDamage(atBot);
                verdict = damage > max + 0.01f ? CallVerdict.Refuse("damage", $"{damage:0.#} damage in one hit; the {w.Name} deals at most {max:0.#}")
                    : TakeLaunch(call.Sender, w, now - rtt, _targetAt.AsSpan(0, targets));
            }
            else if (shooters == 0 || (!double.IsNaN(shooter.RemovedMs) && now - shooter.RemovedMs > 100))
                verdict = CallVerdict.Refuse("shooter", "claims a bullet's hit without standing anywhere in the room lately");
            else
            {
                verdict = Judge(w, damage, atBot, _shooterAt.AsSpan(0, shooters), _targetAt.AsSpan(0, targets));
                if (verdict.Accepted) verdict = TakeRate(call.Sender, w, now);
            }
            if (verdict.Accepted) return verdict;
            if (first.Reason is null) first = verdict;
        }
        return first.Reason is null ? CallVerdict.Refuse("weapon", $"holds no weapon of the set ('{Clip(_weapons[0])}')") : first;
    }

    /// <summary>Moves the positions more than 5 cm from every earlier one to the front; returns how many there are.</summary>
    private static int Distinct(Span<Vector3> positions)
    {
        int n = 0;
        foreach (var p in positions)
        {
            bool seen = false;
            for (int i = 0; i < n && !seen; i++) seen = Vector3.DistanceSquared(positions[i], p) < 0.0025f;
            if (!seen) positions[n++] = p;
        }
        return n;
    }

    private TrackedBody? ShooterOf(int actor, double now)
    {
        if (_characterOf.TryGetValue(actor, out int view) && _bodies.TryGetValue(view, out var body) && body.HasPosition) return body;
        return _lastCharacterOf.TryGetValue(actor, out var last) && now - last.RemovedMs <= AfterDeathMs ? last : null;
    }

    private CallVerdict Judge(WeaponLimits w, float damage, bool atBot, ReadOnlySpan<Vector3> shooters, ReadOnlySpan<Vector3> targets)
    {
        float max = w.MaxDamage(atBot);
        if (damage > max + 0.01f) return CallVerdict.Refuse("damage", $"{damage:0.#} damage in one hit; the {w.Name} deals at most {max:0.#}");
        if (_grid is { } grid)
        {
            var lo = new Vector3(-WorldMargin);
            var hi = new Vector3(grid.SizeX, grid.SizeY, grid.SizeZ) + new Vector3(WorldMargin, 64, WorldMargin);
            bool inside = false;
            foreach (var s in shooters) if (Vector3.Clamp(s, lo, hi) == s) { inside = true; break; }
            if (!inside) return CallVerdict.Refuse("range", $"shoots from {Describe(shooters[0])}, outside the map");
        }
        float nearest = float.MaxValue;
        foreach (var s in shooters)
            foreach (var t in targets)
                nearest = MathF.Min(nearest, Vector3.Distance(s + new Vector3(0, 1.2f, 0), t + new Vector3(0, 0.9f, 0)));
        if (nearest > w.Reach + ReachSlack) return CallVerdict.Refuse("range", $"hit at {nearest:0} m; the {w.Name} reaches {w.Reach:0} m");
        if (w.NeedsSight && _grid is not null && !AnyClearLine(_grid, shooters, targets))
            return CallVerdict.Refuse("sight", $"hit at {nearest:0} m with the {w.Name} through solid blocks");
        return CallVerdict.Accept;
    }

    /// <summary>Whether any eye height of any shooter position sees any point of the target's body at any of its positions.</summary>
    private static bool AnyClearLine(VoxelGrid grid, ReadOnlySpan<Vector3> shooters, ReadOnlySpan<Vector3> targets)
    {
        int tests = 0;
        foreach (var t in targets)
            foreach (var s in shooters)
            {
                var flat = new Vector3(t.X - s.X, 0, t.Z - s.Z);
                var side = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-flat.Z, 0, flat.X)) * 0.3f : Vector3.UnitX * 0.3f;
                foreach (float eye in EyeHeights)
                {
                    var from = s + new Vector3(0, eye, 0);
                    for (int k = 0; k < BodyHeights.Length + 2; k++)
                    {
                        var to = k < BodyHeights.Length ? t + new Vector3(0, BodyHeights[k], 0) : t + new Vector3(0, 1f, 0) + (k == BodyHeights.Length ? side : -side);
                        if (!VoxelRay.Blocked(grid, from, to)) return true;
                        // The muzzle sits in front of the eye: a shot may clear an edge the eye does not.
                        var ahead = from + Vector3.Normalize(to - from) * 0.6f;
                        if (Vector3.DistanceSquared(from, to) > 1f && !VoxelRay.Blocked(grid, ahead, to)) return true;
                        if ((tests += 2) >= MaxRayTests) return false;
                    }
                }
            }
        return false;
    }

    /// <summary>
    /// A shot announcement. A grenade is remembered with the place it left from (the thrower's
    /// newest position) and may then cause an explosion's hits; grenades faster than any launcher
    /// throws them are refused (nobody sees them, and they cause nothing).
    /// </summary>
    private CallVerdict CheckShot(in CheckedCall call)
    {
        if (call.Arguments is not [string kind, var value]) return CallVerdict.Accept;
        // The announcement names the weapon sooner than the stream: a gun drawn just now fires before
        // its name has been streamed. Its spread or launch speed tells which weapon it is.
        if (ShooterOf(call.Sender, call.ServerMs) is { IsCharacter: true } body && TryNumber(value, out float v))
            foreach (var w in WeaponLimits.ByName.Values)
                if (Announces(w, kind, v)) body.HoldWeapon(call.ServerMs, w.Name);
        if (kind != LocalMessages.SyncGrenadeLauncher) return CallVerdict.Accept;
        var thrower = ShooterOf(call.Sender, call.ServerMs);
        if (thrower is null || !thrower.HasPosition) return CallVerdict.Refuse("shooter", "announces a grenade with no character of its own in the room");
        var rate = TakeBucket((call.Sender, "grenade"), 1 / (LaunchPeriod * 0.8), 2, call.ServerMs);
        if (!rate) return CallVerdict.Refuse("rate", $"throws grenades faster than one every {LaunchPeriod:0.##} s");
        if (!_launches.TryGetValue(call.Sender, out var list)) _launches[call.Sender] = list = new List<Launch>();
        list.Add(new Launch { Ms = call.ServerMs, From = thrower.Latest, HitsLeft = WeaponLimits.HitBoxes * WeaponLimits.TargetsPerExplosion });
        if (list.Count > 8) list.RemoveAt(0);
        return CallVerdict.Accept;
    }

    private static bool Announces(WeaponLimits w, string kind, float value) => kind switch
    {
        LocalMessages.SyncMachineGun => w.Type == gunType.MACHINE_GUN && (MathF.Abs(w.HipSpread - value) < 0.001f || MathF.Abs(w.AimSpread - value) < 0.001f),
        LocalMessages.SyncShotGun => w.Type == gunType.SHOTGUN,
        LocalMessages.SyncKnife => w.Type == gunType.KNIFE,
        LocalMessages.SyncGrenadeLauncher => w.Type == gunType.GRENADE_LAUNCHER && MathF.Abs(w.LaunchSpeed - value) < 0.001f,
        _ => false,
    };

    /// <summary>One hit from a grenade the shooter announced lately whose reach covers the target.</summary>
    private CallVerdict TakeLaunch(int actor, WeaponLimits w, double sinceMs, ReadOnlySpan<Vector3> targets)
    {
        if (_launches.TryGetValue(actor, out var list))
        {
            double oldest = sinceMs - (ShotTemplates.GrenadeFuse * 1000 + SmoothingMs + 1000);
            bool any = false;
            foreach (var l in list)
            {
                if (l.Ms < oldest || l.HitsLeft <= 0) continue;
                any = true;
                foreach (var t in targets)
                    if (Vector3.Distance(l.From, t) <= w.Reach + ReachSlack) { l.HitsLeft--; return CallVerdict.Accept; }
            }
            if (any) return CallVerdict.Refuse("range", $"an explosion out of reach of every grenade it threw lately");
        }
        return CallVerdict.Refuse("rate", $"an explosion's hit with no grenade thrown that could still cause it");
    }

    /// <summary>
    /// One bullet hit at the weapon's rate. Every hit of a shooter, whatever weapon it is charged to,
    /// costs that weapon's time per hit (its fire period over its hits per shot) on one clock per
    /// shooter, which may run ahead of now by a short burst of the weapon's shots: switching weapons
    /// never adds to the rate, and hits held up together on the way still land.
    /// </summary>
    private CallVerdict TakeRate(int actor, WeaponLimits w, double now)
    {
        double cost = Math.Max(0.01, w.Period) * 1000 / w.HitsPerShot;
        double burst = w.HitsPerShot * Math.Max(3, Math.Ceiling(BurstSeconds / Math.Max(0.01, w.Period)));
        double clock = Math.Max(_hitClock.GetValueOrDefault(actor, now), now);
        if (clock - now > (burst - 1) * cost + 0.001)
            return CallVerdict.Refuse("rate", $"hits faster than the {w.Name} fires (one shot every {w.Period:0.###} s, {w.HitsPerShot} hit(s) a shot)");
        _hitClock[actor] = clock + cost;
        return CallVerdict.Accept;
    }

    private bool TakeBucket((int Actor, string Weapon) key, double perSecond, double capacity, double now)
    {
        var (tokens, at) = _rates.TryGetValue(key, out var had) ? had : (capacity, now);
        tokens = Math.Min(capacity, tokens + (now - at) / 1000.0 * perSecond);
        bool ok = tokens >= 1;
        _rates[key] = (ok ? tokens - 1 : tokens, now);
        return ok;
    }

    private static bool TryNumber(object? v, out float f)
    {
        switch (v)
        {
            case float x: f = x; return true;
            case double d: f = (float)d; return true;
            case int i: f = i; return true;
            case short s: f = s; return true;
            case byte b: f = b; return true;
            default: f = 0; return false;
        }
    }

    private static string Describe(Vector3 p) => $"({p.X:0}, {p.Y:0}, {p.Z:0})";
    private static string Clip(string s) => s.Length <= 32 ? s : s[..32] + "...";
}
