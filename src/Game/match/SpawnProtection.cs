using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The barrier around a team's spawn area. Players of <see cref="Team"/> pass through it (the
/// replication component decides which barriers a character ignores); a bullet that strikes it
/// makes it flash, and the flash fades out within a fifth of a second.
/// </summary>
public sealed class SpawnProtection : Component
{
    /// <summary>Opacity lost per second after a flash.</summary>
    public const float FadePerSecond = 5f;

    /// <summary>Team whose players may pass the barrier.</summary>
    public string Team = "";
    public Vector4 ProtectionColor = new(1f, 0f, 0f, 1f);
    /// <summary>The colour the barrier is drawn with (red, green, blue, opacity).</summary>
    public Vector4 current;

    protected override void OnFirstFrame() => current = ProtectionColor with { W = 0f };

    protected override void OnFrame()
    {
        if (current.W <= 0f) return;
        current.W = MathF.Max(0f, current.W - FadePerSecond * World.Clock.Delta);
    }

    /// <summary>Called by a bullet that strikes the barrier.</summary>
    public void GetHit() => current = ProtectionColor;
}
