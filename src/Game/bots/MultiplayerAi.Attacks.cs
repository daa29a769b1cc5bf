using System.Collections;
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

public sealed partial class MultiplayerAi
{
    /// <summary>Seconds between the shots of a burst.</summary>
    public const float ShotInterval = 0.1f;
    /// <summary>Seconds after a burst's last shot before the next one may start.</summary>
    public const float BurstRest = 2f;

    private bool TargetInReach(SceneObject? t) =>
        t.Exists() && navMeshAgent is { } a && Vector3.Distance(Placement.Position, t.Placement.Position) <= a.StoppingDistance;

    /// <summary>The zombie's strike (master): wind up, then hurt the target if it is still in reach and alive.</summary>
    public IEnumerator DoAttack()
    {
        if (!objectToAttack.Exists() || isAttacking) yield break;
        isAttacking = true;
        PlayClip(GetClip("Attack"));
        StartSequence(ToggleAttack());
        StartSequence(Escape());
        yield return Wait.Seconds(secondsToDoAttack);
        if (navMeshAgent is not { } agent || !agent.IsOnGrid) yield break;
        if (state == AiStates.Attack && TargetInReach(objectToAttack) && isAttacking)
        {
            View?.Call(RemoteCalls.PlaySound, CallTarget.All, "Attack");
            if (TargetInReach(objectToAttack) && objectToAttack!.Get<PlayerDamage>() is { currentHp: > 0f } victim)
                victim.ICEDoDamage(World.Random.Range(MinDamage, MaxDamage));
            yield break;
        }
        isAttacking = false;
    }

    /// <summary>Ends the strike once its clip has played.</summary>
    public IEnumerator ToggleAttack()
    {
        var clip = GetClip("Attack");
        yield return Wait.Seconds((clip?.Length ?? 0f) + 0.1f);
        isAttacking = false;
    }

    /// <summary>Cancels a strike whose target got away during the wind-up.</summary>
    public IEnumerator Escape()
    {
        float secs = secondsToDoAttack;
        if (!(secs > 0f)) yield break;
        float step = secs / 30f;
        for (float elapsed = 0f; elapsed < secs; elapsed += step)
        {
            yield return Wait.Seconds(step);
            if (navMeshAgent is { } agent && agent.IsOnGrid && !(state == AiStates.Attack && TargetInReach(objectToAttack)))
                isAttacking = false;
        }
    }

    /// <summary>Master's order to fire a burst, run on every client. Only the master client may order it.</summary>
    [RemoteCall]
    public void GGO(CallInfo info)
    {
        if (!FromMaster(RemoteCalls.GGO, info)) return;
        StartSequence(Ggo());
    }

    /// <summary>A burst through the carried weapon: the attack clip, the wind-up, then the shots.</summary>
    public IEnumerator Ggo()
    {
        var weapon = Placement.Root.Owner.GetInChildren<WeaponSync>(includeInactive: true);
        PlayClip(GetClip("Attack"));
        yield return Wait.Seconds(secondsToDoAttack);
        for (int i = 0; i < bulletsPerSpree; i++)
        {
            if (IsDead) break;
            weapon?.Fire(true);
            yield return Wait.Seconds(ShotInterval);
        }
        yield return Wait.Seconds(BurstRest);
        isAttacking = false;
    }

    /// <summary>A burst without the attack clip and wind-up, its shots not marked as a bot's.</summary>
    public IEnumerator Fire(WeaponSync? ws)
    {
        var weapon = ws.Exists() ? ws : GetInChildren<WeaponSync>(includeInactive: true);
        for (int i = 0; i < bulletsPerSpree; i++)
        {
            weapon?.Fire(false);
            yield return Wait.Seconds(ShotInterval);
        }
        yield return Wait.Seconds(BurstRest);
        isAttacking = false;
    }

    /// <summary>The hit reaction, once in the bot's life, on the client that owns the bot's view.</summary>
    public IEnumerator React()
    {
        if (reactedOnce) yield break;
        reactedOnce = true;
        state = AiStates.nul;
        animation?.Stop();
        navMeshAgent?.Stop();
        var clip = GetClip("React");
        _currentClip = "";
        PlayClip(clip);
        if (objectToAttack.Exists())
        {
            var at = objectToAttack.Placement.Position;
            at.Y = Placement.Position.Y;
            Placement.LookAt(at);
        }
        View?.Call(RemoteCalls.PlaySound, CallTarget.All, "React");
        float wait = clip is { speed: > 0f } c ? c.Length / c.speed : 0f;
        yield return Wait.Seconds(wait);
        if (!IsDead) state = AiStates.Idle;
        navMeshAgent?.Resume();
    }

    /// <summary>True when the server stamped the master client as the call's sender; otherwise logs and refuses.</summary>
    private bool FromMaster(string call, CallInfo info)
    {
        if (info.Sender is { IsMaster: true }) return true;
        Log.Warn($"{call} on '{Name}' sent by {info.Sender?.ToString() ?? "nobody"}, who is not the master client, was dropped.");
        return false;
    }
}
