using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

// State stream of a bot, written by the master (the view's controller) at the stream rate:
//
//   #  item          encoding
//   1  position      WritePosition: three values quantised to 1 cm
//   2  rotation      WriteRotation: 7 bytes
//   3  clip name     string, the name of the clip the animation player plays now
//
// Unchanged items go as one-byte repeats (the writer's history), so a standing bot costs little.
public sealed partial class MultiplayerAi : IStateStream
{
    void IStateStream.WriteState(StateWriter writer)
    {
        FindAnimation();
        // Where the bot was at the update's moment, so the updates lie evenly in time.
        writer.WritePosition(_trail.Before(Placement.Position, World.Clock.RealTime, writer.LateBySeconds));
        writer.WriteRotation(Placement.Rotation);
        writer.Write(_currentClip);
    }

    [NotCopied] private FrameTrail _trail;

    /// <summary>The deciding copy remembers where the bot ended the last two frames (see <see cref="FrameTrail"/>).</summary>
    protected override void OnAfterFrame()
    {
        if (OwnsView) _trail.Mark(Placement.Position, World.Clock.RealTime);
    }

    void IStateStream.ReadState(StateReader reader)
    {
        FindAnimation();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        // A place no map has (beyond the packed range, not a number) or a rotation that is none: the update is dropped.
        if (!PositionPacking.InRange(position) || !RotationPacking.IsUsable(rotation)) return;
        rotation = Quaternion.Normalize(rotation);
        if (realPosition == NothingReceived) Placement.SetPose(position, rotation);
        realPosition = position;
        if (Net is { } net)
        {
            _motion ??= new PoseInterpolator(net.StreamIntervalMs) { MaxSpeed = TopSpeed(), MaxVerticalSpeed = BotFallSpeed };
            _motion.Add(reader.Info.ServerTimeMs, net.ServerTimeMs, new StreamedPose(position, rotation));
        }
        string clip = reader.ReadString();
        if (clip.Length > 0 && !once1)
        {
            if (animation?[clip] is not null)
            {
                if (_currentClip != clip || !animation.IsPlaying(clip)) animation.Play(clip);
                _currentClip = clip;
                FollowGait(clip);
            }
            if (IsDead)
                foreach (var d in dieClips)
                    if (d is not null && d.name == clip) { once1 = true; break; }
        }
    }

    /// <summary>How fast a bot falls at most (a drop off a ledge), metres per second.</summary>
    private const float BotFallSpeed = 20f;

    /// <summary>The fastest the bot walks or runs: what its copy may move over the ground in a frame.</summary>
    private float TopSpeed()
    {
        float top = MathF.Max(runSpeed, MathF.Max(defaultSpeed, navMeshAgent?.Speed ?? 0f));
        foreach (var w in walkClips) if (w is not null) top = MathF.Max(top, w.walkSpeed);
        return top > 0f ? top : float.PositiveInfinity;
    }

    /// <summary>The copy's agent speed follows the master's gait, so a copy that becomes master walks on at the same pace.</summary>
    private void FollowGait(string clip)
    {
        if (navMeshAgent is not { } agent) return;
        if (clip == "Run") { agent.Speed = runSpeed; return; }
        foreach (var w in walkClips)
            if (w is not null && w.name == clip) { agent.Speed = w.walkSpeed; return; }
    }

    // ---- sound calls ---------------------------------------------------------------------

    [RemoteCall]
    public void SetAttackSound(int i, CallInfo info)
    {
        if (!FromMaster(Match.RemoteCalls.SetAttackSound, info)) return;
        attackSound = BotRules.PickEntry(attackSounds, i, World.Random);
    }

    [RemoteCall]
    public void SetAggroSound(int i, CallInfo info)
    {
        if (!FromMaster(Match.RemoteCalls.SetAggroSound, info)) return;
        aggroSound = BotRules.PickEntry(aggroSounds, i, World.Random);
    }

    /// <summary>
    /// "Attack", "React" or "Aggro" at the bot's position, from the master client that runs the bot;
    /// anything else plays nothing. A replayed call is a sound of the past and stays silent.
    /// </summary>
    [RemoteCall]
    public void PlaySound(string? sound, CallInfo info)
    {
        if (info.IsReplay || !FromMaster(Match.RemoteCalls.PlaySound, info)) return;
        var clip = sound switch
        {
            "Attack" => attackSound,
            "React" => hitReactSound,
            "Aggro" => aggroSound,
            _ => null,
        };
        if (clip is null) return;
        Audio.instance?.PlaySound(clip, soundVolume, Placement.Position);
    }
}
