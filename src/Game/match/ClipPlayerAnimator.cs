using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>The replication's clip calls on the <see cref="ClipPlayer"/> of the same object.</summary>
public sealed class ClipPlayerAnimator : Component, IClipAnimator
{
    /// <summary>Seconds a remote copy takes to fade from one movement clip to the next.</summary>
    public float crossFadeSeconds = 0.3f;

    [NotCopied] private ClipPlayer? _player;

    public ClipPlayer? Player => _player.Exists() ? _player : _player = Get<ClipPlayer>();

    public bool HasClip(string name) => !string.IsNullOrEmpty(name) && Player?[name] is not null;

    public void Configure(string name, int layer, bool loop, float speed)
    {
        if (Player?[name] is not { } s) return;
        s.Layer = layer;
        s.Wrap = loop ? ClipWrap.Loop : ClipWrap.Default;
        s.Speed = float.IsFinite(speed) ? speed : 1f;
    }

    public void SetSpeed(string name, float speed)
    {
        if (Player?[name] is { } s && float.IsFinite(speed)) s.Speed = speed;
    }

    public void LimitTo(string name, Placement root)
    {
        if (Player?[name] is { } s) s.AddMixingPart(root, recursive: true);
    }

    public void CrossFade(string name)
    {
        if (HasClip(name)) Player!.CrossFade(name, crossFadeSeconds);
    }

    public void Play(string name)
    {
        if (HasClip(name)) Player!.Play(name);
    }
}
