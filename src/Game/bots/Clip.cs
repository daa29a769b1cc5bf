using Morrowcrate.Platform.Animation;

namespace Morrowcrate.Game.Bots;

/// <summary>A named clip of a bot template: what to play, how it wraps and how fast.</summary>
public class Clip
{
    /// <summary>Lookup name ("Run", "React", ...); also the name the clip is played and streamed by.</summary>
    public string name = "";
    public AnimationClip? animationClip;
    public ClipWrap wrapMode = ClipWrap.Default;
    /// <summary>Playback speed; the hit reaction waits the clip's length divided by it.</summary>
    public float speed = 1f;

    /// <summary>Length of the clip in seconds at speed 1; 0 without a clip.</summary>
    public float Length => animationClip?.Length ?? 0f;
}
