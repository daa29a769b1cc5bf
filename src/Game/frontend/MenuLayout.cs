using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>Small helpers that place menu elements on the reference canvas while a menu scene is built.</summary>
public static class MenuLayout
{
    public static SceneObject Group(SceneObject? parent, string name, bool shown = true)
    {
        var o = parent is null ? SceneObject.Create(name) : parent.AddChild(name);
        o.SetActive(shown);
        return o;
    }

    public static MenuText Text(SceneObject parent, string name, float x, float y, float w, float h, string text = "", float size = 20)
    {
        var t = parent.AddChild(name).Add<MenuText>();
        t.Position = new Vector2(x, y);
        t.Size = new Vector2(w, h);
        t.Text = text;
        t.FontSize = size;
        return t;
    }

    public static MenuButton Button(SceneObject parent, string name, float x, float y, float w, float h, string caption, Action? click = null)
    {
        var b = parent.AddChild(name).Add<MenuButton>();
        b.Position = new Vector2(x, y);
        b.Size = new Vector2(w, h);
        b.Caption = caption;
        if (click is not null) b.Clicked += click;
        return b;
    }

    public static MenuInput Input(SceneObject parent, string name, float x, float y, float w, float h, string placeholder, bool masked = false, int maxLength = 24)
    {
        var i = parent.AddChild(name).Add<MenuInput>();
        i.Position = new Vector2(x, y);
        i.Size = new Vector2(w, h);
        i.Placeholder = placeholder;
        i.Masked = masked;
        i.MaxLength = maxLength;
        return i;
    }

    public static MenuPicture Picture(SceneObject parent, string name, float x, float y, float w, float h, string texture = "")
    {
        var p = parent.AddChild(name).Add<MenuPicture>();
        p.Position = new Vector2(x, y);
        p.Size = new Vector2(w, h);
        p.Texture = texture;
        return p;
    }
}
