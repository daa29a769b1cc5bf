using System.Collections;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

public sealed partial class AI
{
    /// <summary>
    /// The attack: a soldier fires a burst; a zombie winds up and, when the target is still in
    /// reach, its strike sounds (and hurts nobody).
    /// </summary>
    public IEnumerator DoAttack()
    {
        if (!objectToAttack.Exists() || isAttacking) yield break;
        isAttacking = true;
        CrossFade("Attack");
        if (usesGuns)
        {
            StartSequence(Fire());
            yield break;
        }
        StartSequence(ToggleAttack());
        StartSequence(Escape());
        yield return Wait.Seconds(secondsToDoAttack);
        if (navMeshAgent is not { } agent) yield break;
        if (state == States.Attack && agent.RemainingDistance < agent.StoppingDistance && isAttacking)
        {
            if (attackSound is not null) Audio.instance?.PlaySound(attackSound, soundVolume, Placement.Position);
            Strikes++;
            yield break;
        }
        isAttacking = false;
    }

    /// <summary>Completed strikes (each one a sound, never damage).</summary>
    public int Strikes { get; private set; }

    /// <summary>Ends the strike once its clip has played.</summary>
    public IEnumerator ToggleAttack()
    {
        var clip = GetClip("Attack");
        yield return Wait.Seconds((clip?.Length ?? 0f) + 0.1f);
        isAttacking = false;
    }

    /// <summary>Cancels a strike whose target got out of reach during the wind-up.</summary>
    public IEnumerator Escape()
    {
        float secs = secondsToDoAttack;
        if (!(secs > 0f)) yield break;
        float step = secs / 30f;
        for (float elapsed = 0f; elapsed < secs; elapsed += step)
        {
            yield return Wait.Seconds(step);
            if (navMeshAgent is { } agent && !(state == States.Attack && agent.RemainingDistance < agent.StoppingDistance)) isAttacking = false;
        }
    }

    /// <summary>The soldier's burst through its weapon (harmless shots), the reload, a rest.</summary>
    public IEnumerator Fire()
    {
        var weapon = GetInChildren<WeaponSync>(includeInactive: true);
        for (int i = 0; i < bulletsPerSpree; i++)
        {
            weapon?.Fire(false);
            Shots++;
            yield return Wait.Seconds(0.1f);
        }
        CrossFade("Reload");
        var reload = GetClip("Reload");
        if (reload is { speed: > 0f } r) yield return Wait.Seconds(r.Length / r.speed);
        yield return Wait.Seconds(2f);
        isAttacking = false;
    }

    /// <summary>Shots fired in bursts.</summary>
    public int Shots { get; private set; }

    /// <summary>
    /// A hit (a bullet's "ApplyDamage" message or an explosion): the creature turns on the local
    /// player if it hunted nobody, and flinches; its health is not lowered.
    /// </summary>
    public void ApplyDamage(int dmg)
    {
        if (!objectToAttack.Exists() && AmmoDisplay.instance is { } display)
        {
            objectToAttack = display.Placement.Root.Owner;
            state = States.Attack;
            OnStartAttack();
            if (navMeshAgent is { } a) a.StoppingDistance = orignStopDist;
        }
        if (health < 1) return;
        state = States.nul;
        animation?.Stop();
        navMeshAgent?.Stop();
        CrossFade("React");
        if (player.Exists())
        {
            var at = player.Placement.Position;
            at.Y = Placement.Position.Y;
            Placement.LookAt(at);
        }
        if (hitReactSound is not null) Audio.instance?.PlaySound(hitReactSound, soundVolume, Placement.Position);
        reactedOnce = true;
        Flinches++;
        StopSequence(_reaction);
        _reaction = StartSequence(React());
    }

    [NotCopied] private Sequence? _reaction;

    private IEnumerator React()
    {
        var clip = GetClip("React");
        float wait = clip is { speed: > 0f } c ? c.Length / c.speed : 0f;
        yield return Wait.Seconds(wait);
        state = States.Idle;
        navMeshAgent?.Resume();
    }
}
