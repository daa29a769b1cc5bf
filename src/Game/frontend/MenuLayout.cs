using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// Builds the menus' retained UI: every element is placed by its top-left corner and size on the
/// 1280 × 720 reference canvas (groups carry no rectangle of their own, so positions stay absolute),
/// which the menu canvas keeps whole and centred at any window shape (<see cref="UiCanvas.Fit"/>);
/// a group is shown or hidden with its object's active flag. Colours, state looks and sizes come
/// from the world's <see cref="UiTheme"/>, so every panel built here (and any added later through
/// these helpers) shares one look: themed buttons with hover, pressed and focus states, framed
/// panels over one of the maps turning behind the menu.
/// </summary>
public static class MenuLayout
{
    /// <summary>Behind the menus when no map can be drawn (and the veil's hue otherwise).</summary>
    public static readonly Rgba Backdrop = new(24, 30, 40);
    public static readonly Rgba ButtonFace = new(44, 54, 72, 235);
    public static readonly Rgba FieldFace = new(26, 32, 44, 235);
    public static readonly Rgba RowFace = new(30, 38, 52, 225);
    /// <summary>Centre line of the reference canvas: the front door's title and buttons stand on it.</summary>
    public const float Axis = 640f;

    /// <summary>
    /// The canvas the menu lives on: the turning map behind it (a plain backdrop when none can be
    /// loaded), a veil over the whole window, and arrow-key and wheel navigation between its controls.
    /// </summary>
    public static SceneObject Canvas(World world, string name)
    {
        UiSystem.Of(world);
        var theme = UiTheme.Of(world);
        bool map = MenuBackdrop.Create(world) is not null;
        var root = SceneObject.Create(world, name);
        // The whole 1280 x 720 layout stays in view at any aspect ratio (centred, margins at 4:3).
        root.Add(new UiCanvas { KeyNavigation = true, Fit = true });
        var back = root.AddChild("Backdrop");
        back.Add<UiRect>().Stretch(-4000);   // over the margins around the reference area too
        back.Add<UiPanel>().Colour = map ? theme.Veil : Backdrop;
        return root;
    }

    /// <summary>A framed panel behind a group of controls (lists, options, statistics).</summary>
    public static UiPanel Frame(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        var p = o.Add<UiPanel>();
        var theme = ThemeOf(parent);
        p.Colour = theme.Panel;
        p.Outline = new Rgba(255, 255, 255, 24);
        return p;
    }

    /// <summary>A title centred on <paramref name="axis"/> in the theme's title colour and size.</summary>
    public static UiText Title(SceneObject parent, string name, float y, string text, float axis = Axis, float? size = null)
    {
        var theme = ThemeOf(parent);
        var t = Text(parent, name, axis - 480, y, 960, (size ?? theme.TitleSize) * 1.3f, text, size ?? theme.TitleSize);
        t.Alignment = TextAlign.Center;
        t.Colour = theme.TitleText;
        t.Style = FontStyle.Bold;
        return t;
    }

    /// <summary>A panel's heading at its top-left corner, in the theme's title colour.</summary>
    public static UiText Heading(SceneObject parent, string name, float x, float y, string text, float size = 40)
    {
        var theme = ThemeOf(parent);
        var t = Text(parent, name, x, y, 900, size * 1.3f, text, size);
        t.Colour = theme.TitleText;
        t.Style = FontStyle.Bold;
        return t;
    }

    private static UiTheme ThemeOf(SceneObject o) => o.World is { } w ? UiTheme.Of(w) : new UiTheme();

    public static SceneObject Group(SceneObject parent, string name, bool shown = true)
    {
        var o = parent.AddChild(name);
        o.SetActive(shown);
        return o;
    }

    public static UiRect Place(SceneObject o, float x, float y, float w, float h)
    {
        var r = o.Add<UiRect>();
        r.Anchor(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return r;
    }

    /// <summary>
    /// Makes <paramref name="view"/> scroll its new "Content" child, which spans the view's width,
    /// starts <paramref name="contentHeight"/> tall and holds its children in the returned layout
    /// group (set the group's spacing and padding; FitHeight makes the content grow with them).
    /// </summary>
    public static (UiScrollView Scroll, SceneObject Content, UiLayoutGroup Layout) ScrollContent(SceneObject view, UiLayoutKind arrangement, float contentHeight = 0)
    {
        var scroll = view.Add<UiScrollView>();
        var content = view.AddChild("Content");
        var rect = content.Add<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = Vector2.Zero;
        rect.Size = new Vector2(0, contentHeight);
        var layout = content.Add<UiLayoutGroup>();
        layout.Arrangement = arrangement;
        scroll.Content = rect;
        return (scroll, content, layout);
    }

    /// <summary>A framed, scrolling list of rows 4 apart that grows with them; returns the object the rows go under.</summary>
    public static SceneObject RowList(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var list = parent.AddChild(name);
        Place(list, x, y, w, h);
        list.Add<UiPanel>().Colour = FieldFace;
        var (_, content, rows) = ScrollContent(list, UiLayoutKind.Vertical);
        rows.Spacing = 4;
        rows.PaddingLeft = rows.PaddingRight = rows.PaddingTop = rows.PaddingBottom = 4;
        rows.FitHeight = true;
        return content;
    }

    public static UiText Text(SceneObject parent, string name, float x, float y, float w, float h, string text = "", float size = 20)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        var t = o.Add<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.WordWrap = false;
        return t;
    }

    /// <summary>A button in the theme's look; its caption is centred.</summary>
    public static UiButton Button(SceneObject parent, string name, float x, float y, float w, float h, string caption, Action? click = null)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        var theme = ThemeOf(parent);
        o.Add<UiPanel>().Colour = ButtonFace;
        var b = o.Add<UiButton>();
        b.Look = theme.Button;
        if (caption.Length > 0)
        {
            var label = o.AddChild("Caption");
            label.Add<UiRect>().Stretch(8);
            var t = label.Add<UiText>();
            t.Text = caption;
            t.FontSize = h >= 44 ? theme.ButtonTextSize : 18;
            t.WordWrap = false;
            t.Alignment = TextAlign.Center;
            t.Colour = theme.Text;
        }
        if (click is not null) b.Clicked += click;
        return b;
    }

    public static UiInputField Input(SceneObject parent, string name, float x, float y, float w, float h, string placeholder, bool masked = false, int maxLength = 24)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        o.Add<UiPanel>().Colour = FieldFace;
        var f = o.Add<UiInputField>();
        f.Look = ThemeOf(parent).Field;
        f.Placeholder = placeholder;
        f.MaxLength = maxLength;
        f.ContentType = masked ? UiContentType.Password : UiContentType.Standard;
        return f;
    }

    public static UiImage Picture(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        var i = o.Add<UiImage>();
        i.PreserveAspect = true;
        return i;
    }

    /// <summary>A button in the theme's leading look (the one action a panel leads with).</summary>
    public static UiButton PrimaryButton(SceneObject parent, string name, float x, float y, float w, float h, string caption, Action? click = null)
    {
        var b = Button(parent, name, x, y, w, h, caption, click);
        b.Look = ThemeOf(parent).PrimaryButton;
        return b;
    }

    /// <summary>A switch with a box that fills while it is on, and its caption.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, float x, float y, string caption)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, 190, 32);
        var box = o.AddChild("Box");
        box.Add<UiRect>().Anchor(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(26, 26));
        box.Add<UiPanel>().Colour = FieldFace;
        var mark = box.AddChild("Checkmark");
        mark.Add<UiRect>().Stretch(5);
        mark.Add<UiPanel>().Colour = new Rgba(90, 170, 250);
        var label = o.AddChild("Caption");
        label.Add<UiRect>().Anchor(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(150, 30));
        var t = label.Add<UiText>();
        t.Text = caption;
        t.FontSize = 18;
        t.WordWrap = false;
        var toggle = o.Add<UiToggle>();
        toggle.Checkmark = mark;
        mark.SetActive(false);
        return toggle;
    }
}
