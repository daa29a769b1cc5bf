using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Footsteps of the local player: each fixed step, while walking, running or creeping on the
/// ground, a step sounds once the interval of the gait has passed since the last one. The step is
/// drawn from the sounds of the surface underfoot (stone, wood, metal, earth...), or from
/// <see cref="walkSounds"/> where the surface has none.
/// </summary>
public sealed class FPSSoundController : Component
{
    public AudioClip[] walkSounds = [];
    /// <summary>Step sounds by surface name (<see cref="SurfaceTags"/>).</summary>
    public Dictionary<string, AudioClip[]> surfaceSounds = new(StringComparer.Ordinal);
    public float walkStepLength = 0.45f;
    public float runStepLenght = 0.38f;
    public float crouchStepLenght = 0.38f;
    public FPScontroller? motor;
    /// <summary>Game time of the last step.</summary>
    public double lastStep = -10;
    /// <summary>Interval in use.</summary>
    public float StepLenght;
    public float volume = 0.6f;

    [NotCopied] private AudioSource? _source;

    /// <summary>Surface of the last step (for tests and the log).</summary>
    public string LastSurface { get; private set; } = "";
    public int Steps { get; private set; }

    protected override void OnCreated()
    {
        motor = Get<FPScontroller>();
        StepLenght = walkStepLength;
    }

    private AudioSource? Source => _source.Exists() ? _source : _source = Get<AudioSource>();

    protected override void OnFixedStep()
    {
        // The motor may join the object after this component.
        if (!motor.Exists()) motor = Get<FPScontroller>();
        if (!motor.Exists() || motor.prone) return;
        if (motor.Walking && motor.grounded && !motor.crouch)
        {
            TryStep();
            StepLenght = walkStepLength;
        }
        if (motor.Running && motor.grounded)
        {
            TryStep();
            StepLenght = runStepLenght;
        }
        if (motor.Walking && motor.crouch && motor.grounded)
        {
            TryStep();
            StepLenght = crouchStepLenght;
        }
    }

    private void TryStep()
    {
        double now = World.Clock.Time;
        if (StepLenght == 0f || !(now > lastStep + StepLenght)) return;
        string surface = SurfaceUnderfoot();
        var clips = surfaceSounds.TryGetValue(surface, out var own) && own.Length > 0 ? own : walkSounds;
        lastStep = now;
        Steps++;
        LastSurface = surface;
        if (clips.Length == 0) return;
        var clip = clips[World.Random.Range(0, clips.Length)];
        Source?.PlayOneShot(clip, volume);
    }

    /// <summary>The surface of the block under the feet (the block just below them), by its kind's name.</summary>
    public string SurfaceUnderfoot()
    {
        var grid = World.Service<PhysicsSpace>()?.Terrain;
        if (grid is null) return SurfaceTags.Concrete;
        var feet = Placement.Position;
        var id = grid.GetBlockAt(feet - new System.Numerics.Vector3(0f, 0.1f, 0f));
        return SurfaceTags.ForBlock(grid.Palette[id].Name);
    }
}
