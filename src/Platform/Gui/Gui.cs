/*
 * Forwards static GUI calls to the GuiContext of the world that is current at the moment of the
 * call, so components can draw without holding a context. Every member goes through Context, which
 * finds the world's context or registers a new one. The class stores nothing itself: skin,
 * colours, focus and the rest belong to the context, so two worlds do not share them.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>
/// Static entry to the current world's immediate-mode GUI, for components' GUI-pass hooks.
/// The world gets a <see cref="GuiContext"/> on first use.
/// </summary>
public static class Gui
{
    /// <summary>
    /// Looked up again on each access, because the current world can change between calls; a
    /// reference kept by a caller would go on drawing into the old world.
    /// </summary>
    public static GuiContext Context
    {
        get
        {
            // Read once into a local, so the lookup and the registration below concern the same
            // world.
            var w = World.Current;
            var g = w.Service<GuiContext>();
            // Registering the new context is what makes the next call find it. Without that, a
            // Colour set on one line would be lost to the Label on the next, which would get a
            // fresh context.
            if (g is null) { g = new GuiContext(); w.AddService(g); }
            return g;
        }
    }

    /// <summary>
    /// This and the properties below keep no copy: a set writes to the current world's context, and
    /// a get under another world reads that world's value.
    /// </summary>
    public static GuiSkin Skin { get => Context.Skin; set => Context.Skin = value; }
    public static Rgba Colour { get => Context.Colour; set => Context.Colour = value; }
    public static Rgba BackgroundColour { get => Context.BackgroundColour; set => Context.BackgroundColour = value; }
    public static Rgba ContentColour { get => Context.ContentColour; set => Context.ContentColour = value; }
    public static int Depth { get => Context.Depth; set => Context.Depth = value; }
    public static bool Enabled { get => Context.Enabled; set => Context.Enabled = value; }
    public static bool Changed { get => Context.Changed; set => Context.Changed = value; }
    public static Vector2 Scale { get => Context.Scale; set => Context.Scale = value; }
    public static float ScreenWidth => Context.ScreenWidth;
    public static float ScreenHeight => Context.ScreenHeight;
    public static bool PointerOverGui => Context.PointerOverGui;

    public static void ScaleToReference(float width, float height) => Context.ScaleToReference(width, height);
    /// <summary>
    /// The second argument's type picks the text or the image overload, so a bare null fits both
    /// and does not compile; cast it or pass a typed variable.
    /// </summary>
    public static void Label(Rect r, string? text, GuiStyle? style = null) => Context.Label(r, text, style);
    public static void Label(Rect r, Texture? image, GuiStyle? style = null) => Context.Label(r, image, style);
    public static void Box(Rect r, string? text = null, GuiStyle? style = null) => Context.Box(r, text, style);
    public static void Box(Rect r, Texture? image, GuiStyle? style = null) => Context.Box(r, image, style);
    public static bool Button(Rect r, string? text, GuiStyle? style = null) => Context.Button(r, text, style);
    public static bool Button(Rect r, Texture? image, GuiStyle? style = null) => Context.Button(r, image, style);
    public static bool RepeatButton(Rect r, string? text, GuiStyle? style = null) => Context.RepeatButton(r, text, style);
    /// <summary>
    /// The caller owns the value: pass the present one in and store what comes back, as in on =
    /// Gui.Toggle(r, on, "Mute"). The text fields, sliders and Window follow the same pattern, and
    /// dropping the result loses the user's change.
    /// </summary>
    public static bool Toggle(Rect r, bool value, string? text, GuiStyle? style = null) => Context.Toggle(r, value, text, style);
    public static string TextField(Rect r, string? text, int maxLength = -1, GuiStyle? style = null) => Context.TextField(r, text, maxLength, style);
    public static string TextArea(Rect r, string? text, int maxLength = -1, GuiStyle? style = null) => Context.TextArea(r, text, maxLength, style);
    public static float HorizontalSlider(Rect r, float value, float left, float right) => Context.HorizontalSlider(r, value, left, right);
    public static float VerticalSlider(Rect r, float value, float top, float bottom) => Context.VerticalSlider(r, value, top, bottom);
    public static Rect Window(int id, Rect r, Action<int> contents, string? title, GuiStyle? style = null) => Context.Window(id, r, contents, title, style);
    public static void DragWindow(Rect? handle = null) => Context.DragWindow(handle);
    public static void DrawTexture(Rect r, Texture? image, ScaleMode mode = ScaleMode.Stretch, float aspect = 0f) => Context.DrawTexture(r, image, mode, aspect);
    /// <summary>
    /// Chosen only when the third argument is a Rect; a call with just a rectangle and an image
    /// goes to the overload above, with Stretch.
    /// </summary>
    public static void DrawTexture(Rect r, Texture? image, Rect uv) => Context.DrawTexture(r, image, uv);
    public static void FillRect(Rect r, Rgba colour) => Context.FillRect(r, colour);
    public static void Line(Vector2 from, Vector2 to, Rgba colour, float thickness = 1f) => Context.Line(from, to, colour, thickness);
    /// <summary>
    /// Begin and end each look up the context separately, so a pair must run with the same world
    /// current, or the end reaches a context that never saw the begin.
    /// </summary>
    public static void BeginGroup(Rect r) => Context.BeginGroup(r);
    public static void EndGroup() => Context.EndGroup();
    /// <summary>
    /// Goes before the control it names; FocusControl and FocusedControlName then refer to the
    /// control by that name.
    /// </summary>
    public static void SetNextControlName(string? name) => Context.SetNextControlName(name);
    public static void FocusControl(string? name) => Context.FocusControl(name);
    public static string FocusedControlName => Context.FocusedControlName;
    public static Vector2 CalcSize(string? text, GuiStyle? style = null) => Context.CalcSize(text, style);
    public static float CalcHeight(string? text, float width, GuiStyle? style = null) => Context.CalcHeight(text, width, style);
}
