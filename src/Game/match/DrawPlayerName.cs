using System.Numerics;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The name tag over a team mate's character: its nickname above the head and its rank icon
/// beside it, drawn with the immediate-mode GUI. The replication enables it on remote team mates
/// only; it never draws on the owner's own copy.
/// </summary>
public sealed class DrawPlayerName : Component, IPlayerNameTag
{
    public GuiSkin? guiSKin;
    /// <summary>Point above the head; the tag's own position when unset.</summary>
    public SceneObject? positionDisplay;
    public Texture? hpLine;
    public string playerName = "";
    public PlayerDamage? pd;
    public GuiStyle? hpStyle;
    public int rank;
    public Texture? rankSprite;

    public static readonly Rgba Tint = Rgba.FromFloats(0.1f, 0.9f, 0.5f, 1f);
    public const int GuiDepth = 2;

    protected override void OnFrame()
    {
        playerName = Owner.Placement.Root.Owner.Name;
    }

    /// <summary>Where the tag goes for a camera and screen: the name rectangle, the icon rectangle, or null when behind the camera.</summary>
    public (Rect Name, Rect Icon)? Layout(Camera camera, Vector2 screen)
    {
        var at = positionDisplay.Exists() ? positionDisplay.Placement.Position : Placement.Position;
        var p = camera.WorldToScreen(at, screen);
        if (!(p.Z > 0f) || float.IsNaN(p.X)) return null;
        float d = MathF.Min(p.Z * 3f, 50f);
        float hp = pd?.hp ?? 100f;
        var name = new Rect(p.X - 100f, screen.Y - p.Y - 5f - d, 200f, 30f);
        var icon = new Rect(p.X + 25f + hp * 0.5f, screen.Y - p.Y - d, 20f, 20f);
        return (name, icon);
    }

    protected override void OnGuiPass()
    {
        if (Owner.Placement.Root.Owner.Get<Replica>() is { IsOwnedLocally: true }) return;
        if (Camera.MainOf(World) is not { } camera) return;
        var screen = new Vector2(Gui.ScreenWidth, Gui.ScreenHeight);
        if (Layout(camera, screen) is not { } tag) return;
        if (guiSKin is not null) Gui.Skin = guiSKin;
        var previousDepth = Gui.Depth;
        var previousColour = Gui.Colour;
        Gui.Depth = GuiDepth;
        Gui.Colour = Tint;
        hpStyle ??= new GuiStyle("nametag")
        {
            Font = Gui.Skin.Font, FontSize = Gui.Skin.Label.FontSize > 0 ? Gui.Skin.Label.FontSize : Gui.Skin.FontSize,
            Alignment = TextAlign.Center, Normal = new GuiStyleState { TextColour = Rgba.White },
        };
        // Another player's typed name: shown as written, never as markup.
        if (!ReferenceEquals(_plainFor, playerName)) { _plainFor = playerName; _plain = PlainText.Of(playerName); }
        Gui.Label(tag.Name, _plain, hpStyle);
        var icon = rankSprite ?? RankTexture();
        if (icon is not null) Gui.DrawTexture(tag.Icon, icon);
        Gui.Depth = previousDepth;
        Gui.Colour = previousColour;
    }

    /// <summary>
    /// The icon of the character's <see cref="RankIcon"/>. The component is looked up once (again
    /// when it goes away, at most twice a second while there is none) and its texture loaded when its
    /// path changes, not searched for and loaded in every frame of every tag.
    /// </summary>
    private Texture? RankTexture()
    {
        if (!_rankIcon.Exists() || !ReferenceEquals(_rankIcon!.Owner.Placement.Root, Owner.Placement.Root))
        {
            _rankIcon = null;
            double now = World.Clock.RealTime;
            if (now < _nextIconSearch) return null;
            _rankIcon = Owner.Placement.Root.Owner.GetInChildren<RankIcon>(includeInactive: true);
            if (_rankIcon is null) { _nextIconSearch = now + 0.5; return null; }
        }
        var path = _rankIcon.Texture;
        if (path.Length == 0) return null;
        if (!ReferenceEquals(path, _iconPath)) { _iconPath = path; _icon = World.Assets.Load<Texture>(path); }
        return _icon;
    }

    [NotCopied] private RankIcon? _rankIcon;
    [NotCopied] private double _nextIconSearch;
    [NotCopied] private string? _iconPath;
    [NotCopied] private Texture? _icon;
    [NotCopied] private string? _plainFor;
    [NotCopied] private string _plain = "";
}
