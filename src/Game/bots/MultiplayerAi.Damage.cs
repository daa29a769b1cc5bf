using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

public sealed partial class MultiplayerAi
{
    /// <summary>Bullets and explosions of the local player: damage on every client, credited to <paramref name="player"/>.</summary>
    public void DamageAI(float damage, NetPlayer? player)
    {
        if (View is not { } view || player is null) return;
        view.Call(RemoteCalls.ApplyDamage, CallTarget.AllViaServerBuffered, damage, player);
    }

    /// <summary>
    /// Damage on every client. The credited player must be the call's sender and the damage a
    /// positive finite number; anything else is dropped, so no peer can heal a bot or claim a kill
    /// for someone else.
    /// </summary>
    [RemoteCall]
    public void ApplyDamage(float dmg, NetPlayer? player, CallInfo info)
    {
        if (!float.IsFinite(dmg) || dmg <= 0f)
        {
            Log.Warn($"ApplyDamage on '{Name}' with damage {dmg} from {info.Sender?.ToString() ?? "nobody"} was dropped.");
            return;
        }
        if (player is null || info.Sender is null || player.ActorNumber != info.Sender.ActorNumber)
        {
            Log.Warn($"ApplyDamage on '{Name}' crediting {player?.ToString() ?? "nobody"} but sent by {info.Sender?.ToString() ?? "nobody"} was dropped.");
            return;
        }
        if (health <= 0f) return;
        health -= dmg;
        LastHitter = player;
        // The shooter sees the hit marker once the server has ordered its hit back to it.
        if (!info.IsReplay && info.Sender.ActorNumber == Net?.LocalMember?.ActorNumber) ConfirmHit();
        if (OwnsView && health > 0f) StartSequence(React());
        if (health <= 0f) Die(player, live: !info.IsReplay);
    }

    /// <summary>Confirmed hits by the local player on this bot (statistics and tests).</summary>
    public int ConfirmedHits { get; private set; }

    private void ConfirmHit()
    {
        ConfirmedHits++;
        if (RoomMultiplayerMenu.instance?.HitMarker is { } marker && marker.Exists())
        {
            // Shown again from the start by a hit while it is still up.
            if (marker.ActiveSelf) marker.SetActive(false);
            marker.SetActive(true);
        }
    }

    /// <summary>Death on this client (once): the hand-over, the profile credit, the lists and the score.</summary>
    public void Die(NetPlayer? player) => Die(player, live: true);

    /// <summary>
    /// Death on this client. <paramref name="live"/> is false when the killing call is a replay to a
    /// client that joined later: the bot dies the same way, but that client's profile, which had no
    /// part in the kill, is left alone.
    /// </summary>
    public void Die(NetPlayer? player, bool live)
    {
        if (IsDead) return;
        Get<EnableAndDestroyComponents>()?.Go();
        IsDead = true;
        isAttacking = false;
        if (animation is not null) foreach (var s in animation.States) s.Wrap = ClipWrap.ClampForever;

        // A client that only watches (a spectator, a demo's viewer) had no part in the kill: its profile is left alone.
        if (live && ProfileKeys.StoreAvailable && Net is not { IsSpectator: true })
        {
            botKillsSave = ProfileKeys.BotKills.GetInt();
            ProfileKeys.BotKills.SetInt(botKillsSave + 1);
            // The stored money is this profile's own; the in-memory copy follows it.
            PlayerConfigSettings.Currency = ProfileKeys.Currency.GetInt();
            PlayerConfigSettings.Currency += PlayerConfigSettings.BotValuePerKill;
            SaveLoad.SaveCurrency();
        }

        _aliveList?.Remove(Owner);
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is not null && GameModes.Is(rmm.gameMode, GameModes.WaveSurvival))
        {
            if (IsMaster) m_WaveManager.instance?.RemoveAI();
        }
        else if (RoomMultiplayerMenu.waveManager is null)
        {
            WaveZombieSpectatorManager.instance?.ZombieDied(Placement.Root.Owner);
            if (IsMaster) rmm?.RespawnAI(0f);
        }

        if (OwnsView)
        {
            navMeshAgent?.Stop();
            if (dieClips.Length > 0)
            {
                var clip = dieClips[World.Random.Range(0, dieClips.Length)];
                _currentClip = "";
                PlayClip(clip);
                if (animation?[clip.name] is { } s) s.Wrap = ClipWrap.ClampForever;
            }
            navMeshAgent?.Stop();
        }
        if (live) CreditKill(LastHitter ?? player);
    }

    /// <summary>
    /// The kill, counted once, by the killer's own client: its "Kills" (and the gun-game step) and its
    /// team's score. Every client runs the death at the same call of the room's one order, so every
    /// client names the same killer: the player whose damage took the last health, whatever the
    /// shooter guessed of the health when it fired (a shotgun's pellets are all in the air before the
    /// first hit comes back).
    /// </summary>
    private void CreditKill(NetPlayer? player)
    {
        if (player is null || Net?.LocalMember is not { } me || player.ActorNumber != me.ActorNumber) return;
        Log.Debug($"Kill of bot '{Name}' (view {View?.ViewId}) credited to '{me.Nickname}'.");
        Weapons.ShotCredit.KillCredit(World);
        ApplyNetworkScore(player);
    }

    /// <summary>Team credit for a bot kill, by the killer's own client.</summary>
    public void ApplyNetworkScore(NetPlayer? player)
    {
        var net = Net;
        if (player is null || net?.LocalMember is not { } me || player.ActorNumber != me.ActorNumber) return;
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is null) return;
        string team = RoomValues.GetString(me.Properties, PlayerProperties.TeamName);
        if (team.Length == 0) return;
        if (string.Equals(team, rmm.team_1.teamName, StringComparison.Ordinal)) rmm.AddTeamScore(RoomProperties.Team1Score);
        else if (string.Equals(team, rmm.team_2.teamName, StringComparison.Ordinal)) rmm.AddTeamScore(RoomProperties.Team2Score);
        else if (string.Equals(team, rmm.team_3.teamName, StringComparison.Ordinal)) rmm.AddTeamScore(RoomProperties.Team3Score);
    }
}
