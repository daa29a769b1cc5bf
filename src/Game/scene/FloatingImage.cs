using System.Globalization;
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// A name label on the screen that follows a bot: shown while the bot is in the camera's view
/// (and, with <see cref="DontShowWhenBlocked"/>, while nothing stands between it and the local
/// player), removed once the bot is gone. With no local player to look from it stays hidden.
/// </summary>
public sealed class FloatingImage : Component
{
    public const string CanvasName = "BotLabels";

    public SceneObject? anchorGo;
    public Vector3 offset = new(0, 2.1f, 0);
    public bool DontShowWhenBlocked = true;
    public UiText? botName;

    [NotCopied] private PhysicsShape? _shape;

    /// <summary>Whether the label showed in the last frame.</summary>
    public bool Shown { get; private set; }

    protected override void OnFirstFrame()
    {
        anchorGo ??= Owner.Parent;
        Placement.SetParent(CanvasOf().Placement, keepWorldPose: false);
        botName ??= Get<UiText>();
        if (botName is not null) botName.Text = "Bot " + Random.Shared.Next(1, 9).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The scene's canvas for bot labels, made on first use.</summary>
    private SceneObject CanvasOf()
    {
        if (World.FindByName(CanvasName) is { } c) return c;
        UiSystem.Of(World);
        var o = SceneObject.Create(World, CanvasName);
        o.Add(new UiCanvas { SortOrder = 5 });
        return o;
    }

    protected override void OnAfterFrame()
    {
        if (!anchorGo.Exists())
        {
            SceneObject.Destroy(Owner);
            return;
        }
        var rect = Get<UiRect>();
        var camera = Camera.Main;
        var screen = World.Service<Platform.Input.InputSystem>()?.ScreenSize ?? new Vector2(1280, 720);
        bool visible = camera is not null && Visible(camera, screen);
        Shown = visible;
        if (botName is not null) botName.Colour = botName.Colour with { A = visible ? (byte)255 : (byte)0 };
        for (int i = 0; i < Placement.ChildCount; i++) Placement.Child(i).Owner.SetActive(visible);
        if (!visible || rect is null || camera is null) return;
        var gui = camera.WorldToGui(anchorGo.Placement.Position + offset, screen);
        var canvas = Owner.Parent?.Get<UiCanvas>();
        float scale = canvas?.Scale ?? 1f;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Position = new Vector2(gui.X, gui.Y) / scale;
    }

    private bool Visible(Camera camera, Vector2 screen)
    {
        // The bot's first shape, looked up again only when it goes away or out of the hierarchy.
        if (!_shape.Exists() || !_shape!.Owner.ActiveInHierarchy || !_shape.Owner.Placement.IsChildOf(anchorGo!.Placement))
            _shape = anchorGo!.GetInChildren<PhysicsShape>();
        var shape = _shape;
        if (shape is null || !camera.CanSee(shape.Bounds, screen)) return false;
        if (camera.WorldToScreen(anchorGo.Placement.Position + offset, screen).Z <= 0) return false;
        if (!DontShowWhenBlocked) return true;
        // The line of sight is judged from the local player; without one there is nobody to show it to.
        var player = RoomMultiplayerMenu.instance?.Player;
        if (!player.Exists()) return false;
        float height = player.Get<CharacterMover>()?.Height ?? 1.8f;
        var from = anchorGo.Placement.Position + offset;
        var to = player.Placement.Position + new Vector3(0, height - 0.2f, 0);
        var dir = to - from;
        if (dir.LengthSquared() < 1e-6f) return true;
        if (!PhysicsSpace.For(World).CastRay(from, Vector3.Normalize(dir), out var hit)) return false;
        return hit.Object?.Placement.Root.Owner.Tag == SceneTags.Player;
    }
}
