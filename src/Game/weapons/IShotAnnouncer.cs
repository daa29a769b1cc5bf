namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The player's replication component as the shot notifier sees it: each call sends one shot
/// announcement ("SyncWeaponsRPC") to the player's copies on the other clients.
/// </summary>
public interface IShotAnnouncer
{
    void syncMachineGun(float errorAngle);
    void syncShotGun(float fractions);
    void syncGrenadeLauncher(float initialSpeed);
    void syncKnife();
}
