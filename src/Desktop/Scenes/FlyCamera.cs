using System.Numerics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Desktop.Scenes;

/// <summary>
/// A free camera for the test scene: WASD moves along the view, E/Q or Space/Ctrl rise and
/// sink, Shift speeds up; the mouse looks around while the cursor is captured (left click
/// captures it). Escape quits.
/// </summary>
public sealed class FlyCamera : Component
{
    public float Speed = 8f;
    public float LookDegreesPerUnit = 1.5f;
    public float Yaw;
    public float Pitch;

    protected override void OnFrame()
    {
        var input = World.Service<InputSystem>();
        if (input is null) return;
        if (input.WasPressed(Key.Escape)) { World.Service<AppLifetime>()?.Quit(); return; }
        if (input.WasPressed(MouseButton.Left)) input.CursorLocked = true;
        if (input.CursorLocked)
        {
            Yaw -= input.Axis("Mouse X") * LookDegreesPerUnit;
            Pitch = Math.Clamp(Pitch + input.Axis("Mouse Y") * LookDegreesPerUnit, -89f, 89f);
        }
        Placement.Rotation = MathX.Euler(Pitch, Yaw);
        float dt = World.Clock.RealDelta;
        float speed = Speed * (input.IsHeld(Key.LeftShift) ? 3f : 1f);
        var move = Placement.Forward * input.Axis("Vertical") + Placement.Right * input.Axis("Horizontal");
        if (input.IsHeld(Key.E) || input.IsHeld(Key.Space)) move += Vector3.UnitY;
        if (input.IsHeld(Key.Q) || input.IsHeld(Key.LeftControl)) move -= Vector3.UnitY;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        Placement.Position += move * speed * dt;
    }
}
