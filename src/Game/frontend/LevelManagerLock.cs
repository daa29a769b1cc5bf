using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// The level select's lock: level 1 is always open, levels 2 to 80 open up to the stored progress
/// ("LevelPassed"); a value outside 1..80 leaves only level 1 open.
/// </summary>
public sealed class LevelManagerLock : Component
{
    public const int LevelCount = 80;

    /// <summary>The level buttons in level order (L1 … L80).</summary>
    public UiButton?[] L = new UiButton?[LevelCount];
    public int levelPassed;

    protected override void OnFirstFrame() => Apply();

    /// <summary>Reads the progress and sets every button's clickability.</summary>
    public void Apply()
    {
        levelPassed = ProfileKeys.StoreAvailable ? ProfileKeys.LevelPassed.GetInt() : 0;
        int open = OpenLevels(levelPassed);
        for (int i = 0; i < L.Length; i++)
            if (L[i] is { } b) b.Interactable = i < open;
    }

    /// <summary>How many levels (from level 1) are open for a stored progress value.</summary>
    public static int OpenLevels(int levelPassed) => levelPassed is >= 1 and <= LevelCount ? levelPassed : 1;

    /// <summary>
    /// Records that level <paramref name="level"/> (1-based) was won: the next one opens. Progress
    /// never goes back, and a value outside the levels is left alone.
    /// </summary>
    public static void LevelWon(int level)
    {
        if (!ProfileKeys.StoreAvailable || level < 1 || level > LevelCount) return;
        int next = Math.Min(LevelCount, level + 1);
        int now = ProfileKeys.LevelPassed.GetInt();
        if (now < next || now > LevelCount) ProfileKeys.LevelPassed.SetInt(next);
    }
}
