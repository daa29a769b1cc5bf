using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>The third-person body's clip player as replication drives it.</summary>
public interface IClipAnimator
{
    bool HasClip(string name);
    /// <summary>Sets a clip's layer, looping and speed.</summary>
    void Configure(string name, int layer, bool loop, float speed);
    void SetSpeed(string name, float speed);
    /// <summary>Limits a clip to the bones under <paramref name="root"/> (may be called for several roots).</summary>
    void LimitTo(string name, Placement root);
    void CrossFade(string name);
    void Play(string name);
}

/// <summary>Source of the animation names the owner streams (the character's third-person animation).</summary>
public interface IAnimationSyncSource
{
    string animationSyncHelper { get; }
    string animationForHands { get; }
    string activeWeapon { get; }
    string animationType { get; }
}

/// <summary>A remote character's name tag: drawn while enabled.</summary>
public interface IPlayerNameTag;
