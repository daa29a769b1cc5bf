using System.Numerics;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Makes one on-screen control movable: in edit mode dragging it (a finger, or the mouse on the
/// desktop) moves it instead of pressing it, and its place is stored under the control's name +
/// "X" and + "Y" (fractions of the window); outside edit mode it acts again. The designed place is
/// kept for <see cref="ResetControlPos"/>.
/// </summary>
public sealed class MoveButtonUI : Component
{
    /// <summary>Name of the input layer's control this component moves.</summary>
    public string touchButton = "";
    public bool pressed;
    public bool move;
    public Vector2 pos;
    public float timePressed;
    public Vector3 originalPos;

    private TouchControl? Control => TouchControls.Of(World).Find(touchButton);

    protected override void OnFirstFrame()
    {
        if (Control is not { } c) return;
        pos = c.Centre;
        originalPos = new Vector3(c.Centre, 0f);
        if (ProfileKeys.StoreAvailable && ProfileKeys.ControlX.Has(ProfileKeys.ControlX.LogicalKey(touchButton)))
        {
            float x = ProfileKeys.ControlX.GetFloat(ProfileKeys.ControlX.LogicalKey(touchButton));
            float y = ProfileKeys.ControlY.GetFloat(ProfileKeys.ControlY.LogicalKey(touchButton));
            if (float.IsFinite(x) && float.IsFinite(y)) pos = Vector2.Clamp(new Vector2(x, y), Vector2.Zero, Vector2.One);
        }
        c.Centre = pos;
    }

    protected override void OnAfterFrame()
    {
        var touch = TouchControls.Of(World);
        if (touch.Find(touchButton) is not { } c) return;
        c.Visible = true;
        pressed = c.IsHeld;
        if (EditControlsHandler.editMode)
        {
            if (pressed)
            {
                timePressed += World.Clock.RealDelta;
                pos = c.Centre;
                move = true;
                Store();
            }
            else
            {
                move = false;
                timePressed = 0f;
            }
        }
        c.Centre = pos;
    }

    private void Store()
    {
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.ControlX.SetFloat(ProfileKeys.ControlX.LogicalKey(touchButton), pos.X);
        ProfileKeys.ControlY.SetFloat(ProfileKeys.ControlY.LogicalKey(touchButton), pos.Y);
    }

    /// <summary>Back to the designed place; the stored place is forgotten.</summary>
    public void ResetControlPos()
    {
        pos = new Vector2(originalPos.X, originalPos.Y);
        if (Control is { } c) c.Centre = pos;
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.ControlX.Delete(ProfileKeys.ControlX.LogicalKey(touchButton));
        ProfileKeys.ControlY.Delete(ProfileKeys.ControlY.LogicalKey(touchButton));
    }
}
