using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// The decisions of a networked bot that need no scene: index draws, the facing test and the
/// walks over the human players list that pick a target.
/// </summary>
public static class BotRules
{
    /// <summary>Widest angle between the bot's forward and the way to its target at which it may fire, degrees.</summary>
    public const float FacingLimitDegrees = 90f;

    /// <summary>
    /// An index drawn uniformly in [0, <paramref name="count"/>): every entry can be chosen, the last
    /// one included; a single entry (or none) gives 0.
    /// </summary>
    public static int DrawIndex(RandomSource random, int count) => count <= 1 ? 0 : random.Range(0, count);

    /// <summary>
    /// An attack: the wind-up comes from one clip drawn from <paramref name="clips"/>, the clip to
    /// play from a second, independent draw. Null (and the wind-up left as it was) for no clips.
    /// </summary>
    public static AttackClip? DrawAttack(RandomSource random, AttackClip[] clips, ref float windUp)
    {
        if (clips.Length == 0) return null;
        windUp = clips[DrawIndex(random, clips.Length)].secondsToDoAttack;
        return clips[DrawIndex(random, clips.Length)];
    }

    /// <summary>
    /// The entry a "SetAttackSound"/"SetAggroSound" index names: the entry itself when in range,
    /// otherwise a fresh draw over the whole list. Null for an empty list.
    /// </summary>
    public static T? PickEntry<T>(IReadOnlyList<T>? list, int index, RandomSource random) where T : class
    {
        if (list is null || list.Count == 0) return null;
        if (index >= 0 && index < list.Count) return list[index];
        return list[DrawIndex(random, list.Count)];
    }

    /// <summary>
    /// Whether a bot at <paramref name="botPosition"/> looking along <paramref name="botForward"/> faces
    /// <paramref name="targetPosition"/>: the angle between its horizontal forward and the horizontal
    /// way to the target (x and z) is at most <see cref="FacingLimitDegrees"/>. A target straight above
    /// or below counts as faced.
    /// </summary>
    public static bool IsFacing(Vector3 botForward, Vector3 botPosition, Vector3 targetPosition)
    {
        var forward = new Vector2(botForward.X, botForward.Z);
        var to = new Vector2(targetPosition.X - botPosition.X, targetPosition.Z - botPosition.Z);
        if (forward.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f) return true;
        float cos = Vector2.Dot(Vector2.Normalize(forward), Vector2.Normalize(to));
        return cos >= MathF.Cos(FacingLimitDegrees * MathF.PI / 180f) - 1e-6f;
    }

    /// <summary>
    /// The idle walk over the human players list: the first entry becomes the candidate, an entry
    /// strictly nearer than the candidate takes its place and ends the walk, and a missing entry
    /// clears the candidate (the next one starts afresh).
    /// </summary>
    public static SceneObject? IdleCandidate(IReadOnlyList<SceneObject?> players, Vector3 bot)
    {
        SceneObject? candidate = null;
        foreach (var entry in players)
        {
            if (entry.Exists() && candidate.Exists())
            {
                if (Distance(entry, bot) < Distance(candidate, bot)) return entry;
                continue;
            }
            candidate = entry.Exists() ? entry : null;
        }
        return candidate;
    }

    /// <summary>
    /// The attack update's retarget walk: with a live target, the first entry strictly nearer than it
    /// takes over and ends the walk; without one, each live entry becomes the target in turn. Returns
    /// the target after the walk and whether a nearer entry ended it.
    /// </summary>
    public static (SceneObject? Target, bool SwitchedToNearer) Retarget(IReadOnlyList<SceneObject?> players, SceneObject? target, Vector3 bot)
    {
        foreach (var entry in players)
        {
            if (target.Exists() && entry.Exists())
            {
                if (Distance(entry, bot) < Distance(target, bot)) return (entry, true);
            }
            else if (!target.Exists() && entry.Exists())
            {
                target = entry;
            }
        }
        return (target.Exists() ? target : null, false);
    }

    /// <summary>
    /// After an in-reach update: the first live entry strictly nearer than the target takes over, then
    /// the local player wins over a farther target (and over no target).
    /// </summary>
    public static SceneObject? PreferNearest(IReadOnlyList<SceneObject?> players, SceneObject? target, SceneObject? localPlayer, Vector3 bot)
    {
        foreach (var entry in players)
        {
            if (entry.Exists() && target.Exists() && Distance(entry, bot) < Distance(target, bot))
            {
                target = entry;
                break;
            }
        }
        if (target.Exists())
        {
            if (!localPlayer.Exists()) return target;
            return Distance(target, bot) > Distance(localPlayer, bot) ? localPlayer : target;
        }
        return localPlayer.Exists() ? localPlayer : null;
    }

    private static float Distance(SceneObject o, Vector3 p) => Vector3.Distance(o.Placement.Position, p);
}
