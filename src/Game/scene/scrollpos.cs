using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// Remembers where a scroll view was scrolled to ("vertScroll", "horiScroll"; 1 is the top, as
/// stored) and puts it back when the scene starts again.
/// </summary>
#pragma warning disable CS8981 // the class keeps the name the game's scenes know it by
public sealed class scrollpos : Component
#pragma warning restore CS8981
{
    public UiScrollView? myScrollRect;
    public int _ScrollSpeed = 2;
    public float vnp, hnp;
    /// <summary>Vertical place (1 is the top) when none is stored.</summary>
    public float defaultVertical = 0.8f;
    /// <summary>The view's content is laid out on the first frame; the position is put back then.</summary>
    [NotCopied] private bool _restored;

    protected override void OnCreated()
    {
        myScrollRect ??= Get<UiScrollView>();
        if (myScrollRect is not null) myScrollRect.WheelStep = 20f * Math.Max(1, _ScrollSpeed);
        bool store = ProfileKeys.StoreAvailable;
        vnp = store && ProfileKeys.VertScroll.Has() ? ProfileKeys.VertScroll.GetFloat() : defaultVertical;
        hnp = store && ProfileKeys.HoriScroll.Has() ? ProfileKeys.HoriScroll.GetFloat() : 0f;
        if (!float.IsFinite(vnp)) vnp = defaultVertical;
        if (!float.IsFinite(hnp)) hnp = 0f;
    }

    protected override void OnFrame()
    {
        if (myScrollRect is not { } view) return;
        if (!_restored)
        {
            if (view.MaxOffset <= 0) return;
            view.Fraction = 1f - Math.Clamp(vnp, 0f, 1f);
            _restored = true;
            return;
        }
        float v = 1f - view.Fraction;
        if (v == vnp) return;
        vnp = v;
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.VertScroll.SetFloat(vnp);
        ProfileKeys.HoriScroll.SetFloat(hnp);
    }
}
