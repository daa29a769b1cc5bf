/*
 * Draws a make-believe advertisement over the screen and reports its end through the callback the
 * caller handed in. A Show call only records the kind, the countdown and the callback;
 * OnFrameBegin then counts down and reads input, and OnFrameLate paints whatever those fields say.
 * Each way of ending a panel goes through Finish, which clears the state before it calls back. The
 * banner has its own field, so it can be up with or without a panel.
 */
using System.Globalization;
using System.Numerics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Advertising;

/// <summary>
/// The desktop's stand-in for an advertising network: an interstitial or rewarded video is a
/// panel that says it stands for an advertisement and counts down in real time; a banner is a
/// strip along an edge. Nothing goes over the network. A rewarded video left to run out counts as
/// watched; Skip (a click on it, or Escape) ends it unwatched. An interstitial can be closed once
/// its close delay has passed.
/// </summary>
public sealed class PlaceholderAdvertising : IAdvertisingBackend, IEngineSystem
{
    public const string InterstitialCaption = "This panel stands in for an advertisement";
    public const string RewardedCaption = "This panel stands in for a rewarded video advertisement";

    /// <summary>
    /// None is the zero value, so a new instance starts with no panel showing.
    /// </summary>
    private enum Kind : byte { None, Interstitial, Rewarded }

    private Kind _kind;
    private double _left;
    private Action? _closed;
    private Action<bool>? _completed;
    private BannerPosition? _banner;

    public string Name => "Placeholder";
    /// <summary>
    /// Copied into the countdown when a panel opens, so a change made while one is up affects only
    /// the next; the same holds for RewardedSeconds.
    /// </summary>
    public float InterstitialSeconds { get; set; } = 3f;
    public float RewardedSeconds { get; set; } = 5f;
    /// <summary>
    /// Null until Initialize runs, which keeps "not initialised yet" apart from "consent refused".
    /// </summary>
    public bool? InitializedWithConsent { get; private set; }
    public bool Showing => _kind != Kind.None;
    public bool BannerShown => _banner is not null;
    /// <summary>Seconds left on the panel now showing.</summary>
    public double SecondsLeft => _left;

    public int Order => 975;

    public void Initialize(bool personalisedConsent) => InitializedWithConsent = personalisedConsent;

    public void ShowInterstitial(Action closed)
    {
        _kind = Kind.Interstitial;
        _left = InterstitialSeconds;
        _closed = closed;
    }

    public void ShowRewardedVideo(Action<bool> completed)
    {
        _kind = Kind.Rewarded;
        _left = RewardedSeconds;
        _completed = completed;
    }

    public void ShowBanner(BannerPosition position) => _banner = position;
    public void HideBanner() => _banner = null;

    /// <summary>Ends what is showing: an interstitial closes, a rewarded video ends unwatched.</summary>
    public void Skip() => Finish(watched: false);

    private void Finish(bool watched)
    {
        // Kind and callback are taken out and cleared before the callback runs. A callback may
        // therefore show the next advertisement at once without this method wiping it afterwards,
        // and it sees Showing as false. With no panel up, neither branch matches and nothing is
        // called.
        var kind = _kind;
        _kind = Kind.None;
        _left = 0;
        if (kind == Kind.Interstitial) { var c = _closed; _closed = null; c?.Invoke(); }
        else if (kind == Kind.Rewarded) { var c = _completed; _completed = null; c?.Invoke(watched); }
    }

    void IEngineSystem.OnFrameBegin(World world)
    {
        if (_kind == Kind.None) return;
        _left -= world.Clock.RealDelta;
        var input = world.Service<InputSystem>();
        // A click counts only inside the rectangle OnFrameLate paints as the button. Both sides
        // use SkipRect, here with the input system's screen size and there with the GUI's, so the
        // two sizes must agree for the drawn button to be the one that reacts. Without an input
        // system only the countdown, or a call to Skip, ends the panel.
        bool skip = input is not null && (input.WasPressed(Key.Escape) || (input.WasPressed(MouseButton.Left) && SkipRect(input.ScreenSize).Contains(input.MousePosition)));
        // A rewarded video counts as watched only if time ran out and nothing was pressed: a skip
        // in the very frame the countdown reaches zero still reports false. For an interstitial
        // the flag is ignored.
        if (_kind == Kind.Interstitial && (_left <= 0 || skip)) Finish(watched: false);
        else if (_kind == Kind.Rewarded && (_left <= 0 || skip)) Finish(watched: _left <= 0 && !skip);
    }

    private static Rect PanelRect(Vector2 screen) => new(screen.X * 0.2f, screen.Y * 0.2f, screen.X * 0.6f, screen.Y * 0.6f);

    /// <summary>
    /// On a 1920 by 1080 screen the panel starts at (384, 216) and measures 1152 by 648, so its
    /// right edge is 1536 and its bottom 864. The button then starts at (1386, 804), leaving 20
    /// pixels to the panel's right edge and 16 below.
    /// </summary>
    private static Rect SkipRect(Vector2 screen)
    {
        var p = PanelRect(screen);
        return new Rect(p.Right - 150, p.Bottom - 60, 130, 44);
    }

    void IEngineSystem.OnFrameLate(World world)
    {
        if (world.Service<GuiContext>() is not { } gui) return;
        var screen = gui.ScreenPixels;
        var full = new Rect(0, 0, screen.X, screen.Y);
        const int depth = -100;
        // Handled before the early return below, so the banner is drawn even when no panel is up.
        if (_banner is { } pos)
        {
            var strip = pos == BannerPosition.Bottom ? new Rect(0, screen.Y - 50, screen.X, 50) : new Rect(0, 0, screen.X, 50);
            gui.DrawList.Fill(strip, new Rgba(30, 30, 30, 220), depth, full);
            Label(gui, "This strip stands in for a banner advertisement", strip, 18, depth);
        }
        if (_kind == Kind.None) return;
        gui.DrawList.Fill(full, new Rgba(0, 0, 0, 170), depth, full);
        var panel = PanelRect(screen);
        gui.DrawList.Fill(panel, new Rgba(40, 44, 60, 250), depth, full);
        gui.DrawList.Outline(panel, Rgba.White, depth, full, 2f);
        Label(gui, _kind == Kind.Rewarded ? RewardedCaption : InterstitialCaption, panel with { Height = panel.Height * 0.6f }, 26, depth);
        // Rounded up, so 2.1 seconds left reads 3 and 0.2 reads 1; zero appears only once the time
        // is really gone.
        string secs = Math.Max(0, (int)Math.Ceiling(_left)).ToString(CultureInfo.InvariantCulture);
        Label(gui, (_kind == Kind.Rewarded ? "Reward in " : "Closes in ") + secs + " s", panel with { Y = panel.Y + panel.Height * 0.5f, Height = panel.Height * 0.2f }, 20, depth);
        var skip = SkipRect(screen);
        gui.DrawList.Fill(skip, new Rgba(80, 90, 120, 255), depth, full);
        Label(gui, _kind == Kind.Rewarded ? "Skip" : "Close", skip, 18, depth);
    }

    private static void Label(GuiContext gui, string text, Rect r, float size, int depth)
    {
        var pieces = new List<TextPiece>();
        TextLayout.Layout(TextLayout.Plain(text), r, size, Rgba.White, FontStyle.Bold, TextAlign.Center, true, gui.Metrics, pieces);
        foreach (var p in pieces) gui.DrawList.Text(p, null, depth, new Rect(0, 0, 100000, 100000));
    }
}
