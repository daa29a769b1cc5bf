using Morrowcrate.Platform.Audio;
using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

public sealed partial class WeaponScript
{
    /// <summary>Automatic weapon with a magazine and a reserve of rounds.</summary>
    public sealed class MachineGun
    {
        public SceneObject? bullet;
        public SceneObject? muzzleFlash;
        public AudioClip? fireSound, reloadSound, supressedSound;
        /// <summary>Shown with the flash; its active flag is the light being on.</summary>
        public SceneObject? pointLight;
        /// <summary>Seconds between shots.</summary>
        public float fireRate = 0.05f;
        public int bulletsPerClip = 40;
        /// <summary>Reserve rounds (not magazines).</summary>
        public int clips = 15;
        /// <summary>Rounds in the magazine; filled at start.</summary>
        public int bulletsLeft;
        public float reloadTime = 1f;
        public float NoAimErrorAngle = 3f;
        public float AimErrorAngle;
    }

    /// <summary>A burst of pellets per round.</summary>
    public sealed class shotGun
    {
        public SceneObject? bullet;
        /// <summary>Pellets per shot.</summary>
        public int fractions = 5;
        /// <summary>Pellet spread in degrees.</summary>
        public float errorAngle = 3f;
        public float fireRate = 1f;
        public float reloadTime = 2f;
        public AudioClip? fireSound, reloadSound, supressedSound;
        public int bulletsPerClip = 40;
        public int bulletsLeft;
        /// <summary>Reserve rounds.</summary>
        public int clips = 15;
        /// <summary>Smoke effect; its active flag is the effect playing.</summary>
        public SceneObject? smoke;
    }

    /// <summary>Launches a physics grenade; a plain count of grenades and a pause between launches.</summary>
    public sealed class GrenadeLauncher
    {
        public SceneObject? projectile;
        public AudioClip? fireSound, reloadSound, supressedSound;
        /// <summary>Launch speed, units per second.</summary>
        public int initialSpeed = 20;
        /// <summary>Seconds between pressing and launching.</summary>
        public float shotDelay;
        public float waitBeforeReload = 0.5f;
        /// <summary>Pause after a launch; also the shortest interval between launches.</summary>
        public float reloadTime = 0.5f;
        /// <summary>Grenades carried.</summary>
        public int ammoCount = 1;
    }

    /// <summary>Melee stroke that spawns a short-lived hit object after a delay.</summary>
    public sealed class Knife
    {
        public SceneObject? bullet;
        public AudioClip? fireSound;
        /// <summary>Shortest time between strikes.</summary>
        public float fireRate = 0.5f;
        /// <summary>Seconds from the swing to the hit.</summary>
        public float delayTime;
    }

    public sealed class AimVariables
    {
        public Vector3 aimPosition;
        public Vector3 aimScopePosition;
        public float smoothTime = 5f;
        public int toFov = 45;
        /// <summary>Field of view when aiming through a fitted scope (the narrower of this and <see cref="toFov"/>).</summary>
        public int scopeFov = 20;
        public float aimBobbingAmount;
        /// <summary>Play the fire animation also while aiming.</summary>
        public bool playAnimation;
    }

    public sealed class RotationReal
    {
        public int RotationAmplitude = 2;
        public int smooth = 7;
    }

    public sealed class SmoothMov
    {
        public float maxAmount = 0.5f;
        public int Smooth = 3;
    }

    public sealed class cameraRecoil
    {
        /// <summary>Look kick in degrees.</summary>
        public float recoilPower = 0.5f;
        /// <summary>Camera shake in degrees.</summary>
        public float shakeAmount = 6f;
        public int smooth = 3;
    }
}
