using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// Builds the menus' retained UI: every element is placed by its top-left corner and size on the
/// 1280 × 720 reference canvas (groups carry no rectangle of their own, so positions stay absolute);
/// a group is shown or hidden with its object's active flag.
/// </summary>
public static class MenuLayout
{
    public static readonly Rgba Backdrop = new(24, 30, 40);
    public static readonly Rgba ButtonFace = new(58, 72, 96);
    public static readonly Rgba FieldFace = new(40, 46, 58);
    public static readonly Rgba RowFace = new(34, 40, 52);

    /// <summary>The canvas the menu lives on, with a backdrop over the whole window.</summary>
    public static SceneObject Canvas(World world, string name)
    {
        UiSystem.Of(world);
        var root = SceneObject.Create(world, name);
        root.Add<UiCanvas>();
        var back = root.AddChild("Backdrop");
        back.Add<UiRect>().Stretch();
        back.Add<UiPanel>().Colour = Backdrop;
        return root;
    }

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

    public static UiButton Button(SceneObject parent, string name, float x, float y, float w, float h, string caption, Action? click = null)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        o.Add<UiPanel>().Colour = ButtonFace;
        var b = o.Add<UiButton>();
        if (caption.Length > 0)
        {
            var label = o.AddChild("Caption");
            label.Add<UiRect>().Stretch(8);
            var t = label.Add<UiText>();
            t.Text = caption;
            t.FontSize = 18;
            t.WordWrap = false;
            t.Alignment = TextAlign.Left;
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
