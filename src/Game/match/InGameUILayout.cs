using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Builds the match HUD on a 1280 × 720 reference canvas (it scales with the window, so it reads
/// the same at 1920 × 1080): status texts along the top, the feed at the top right, health at the
/// bottom left, weapon and ammunition at the bottom right, the end message in the middle, and the
/// team and scoreboard panel with the side buttons and the options row.
/// </summary>
public static class InGameUILayout
{
    /// <summary>
    /// Fixed view id of the HUD's networked view, the same on every client (1 is the "Network"
    /// object's, low ids belong to the wave manager; keep scene ids distinct).
    /// </summary>
    public const int HudViewId = 10;
    public const float RowHeight = 26f;
    public const float FeedLineHeight = 24f;
    public const int FeedLines = 5;

    private static readonly Rgba PanelFace = new(16, 20, 28, 225);
    private static readonly Rgba ListFace = new(30, 36, 48, 230);
    private static readonly Rgba Shade = new(0, 0, 0, 140);

    /// <summary>The HUD and the feed's scroll view and line template, for the kill feed on the "Network" object.</summary>
    public sealed record Built(InGameUI Hud, UiScrollView Feed, SceneObject FeedLineTemplate);

    public static Built Build(World world, RoomMultiplayerMenu rmm, int autoJoin = 0)
    {
        UiSystem.Of(world);
        var root = SceneObject.Create(world, "InGameUI");
        root.Add(new UiCanvas { SortOrder = 10 });
        root.Add(new Replica { SceneViewId = HudViewId });
        var ui = new InGameUI { RoomMenu = rmm, autoJoin = autoJoin, DefaultImage = null };

        // ---- always shown ---------------------------------------------------------------------
        // The damage flash first, so that every panel of the HUD is drawn over it.
        var flash = root.AddChild("DamageFlash");
        flash.Add<UiRect>().Stretch();
        var flashImage = flash.Add<UiImage>();
        flashImage.Texture = DamageTextures.BloodyScreen;
        flashImage.BlocksPointer = false;
        flashImage.Enabled = false;
        flash.Add(new DamageFlash { image = flashImage });
        root.Add<DamageDirection>();
        var hud = Group(root, "Hud");
        Shaded(hud, "TopShade", 390, 4, 500, 62);
        ui.RoundTimerTime = Centred(Text(hud, "RoundTimerTime", 390, 6, 500, 30, "", 24));
        ui.Team1Score = Text(hud, "Team1Score", 400, 36, 230, 28, "", 22);
        ui.Team1Score.Alignment = TextAlign.Right;
        ui.Team1Score.Colour = ToRgba(TeamColors.Team1);
        ui.Team2Score = Text(hud, "Team2Score", 650, 36, 230, 28, "", 22);
        ui.Team2Score.Colour = ToRgba(TeamColors.Team2);
        ui.FFALeadingPlayer = Centred(Text(hud, "FFALeadingPlayer", 390, 36, 500, 28, "", 20));
        ui.CurrencyText = Text(hud, "CurrencyText", 1060, 8, 204, 30, "$0", 24);
        ui.CurrencyText.Alignment = TextAlign.Right;
        ui.CurrencyText.Colour = new Rgba(120, 230, 120);

        Shaded(hud, "HealthShade", 16, 600, 210, 52);
        Text(hud, "HealthLabel", 26, 612, 50, 30, "HP", 22).Colour = new Rgba(230, 90, 90);
        ui.PlayerHealthUI = Text(hud, "PlayerHealthUI", 76, 604, 140, 44, "", 36);
        ui.hpText = ui.PlayerHealthUI;

        Shaded(hud, "WeaponShade", 934, 630, 330, 74);
        ui.WeaponImage = Picture(hud, "WeaponImage", 944, 640, 80, 54);
        ui.WeaponImage.Owner.SetActive(false);
        ui.WeaponName = Text(hud, "WeaponName", 1030, 634, 224, 26, "", 20);
        ui.WeaponName.Alignment = TextAlign.Right;
        ui.ammoText = Text(hud, "ammoText", 1030, 658, 224, 42, "", 34);
        ui.ammoText.Alignment = TextAlign.Right;
        ui.AmmoDisplay = ui.ammoText;
        // The own health and weapon corners mean nothing to a spectator, who has neither.
        foreach (var name in new[] { "HealthShade", "HealthLabel", "PlayerHealthUI", "WeaponShade", "WeaponImage", "WeaponName", "ammoText" })
            if (hud.Placement.Find(name) is { } part) ui.PlayerOnlyUI.Add(part.Owner);

        var marker = hud.AddChild("HitMarker");
        Place(marker, 627, 347, 26, 26);
        marker.Add<UiImage>().Texture = DamageTextures.HitMarker;
        marker.Add<DisableHitTexture>();
        marker.SetActive(false);
        rmm.HitMarker = marker;

        var (feed, feedLine) = Feed(hud);

        var end = hud.AddChild("EndPanel");
        Place(end, 290, 290, 700, 90);
        end.Add<UiPanel>().Colour = PanelFace;
        ui.GameEndingText = Centred(Text(end, "GameEndingText", 10, 20, 680, 50, "", 32));
        end.SetActive(false);

        PinToNearestEdges(hud);

        // ---- the panel: laid out on a reference-sized box kept in the middle of the window ----
        var panel = Group(root, "Panel");
        panel.Add<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ReferenceWidth, ReferenceHeight));
        ui.Parent = panel;
        var back = panel.AddChild("Back");
        Place(back, 120, 80, 1040, 580);
        back.Add<UiPanel>().Colour = PanelFace;

        // Team modes: two lists and two join buttons.
        var teams = Group(panel, "Teams");
        ui.Team1Text = Text(teams, "Team1Text", 140, 92, 480, 30, "", 24);
        ui.Team1Text.Colour = ToRgba(TeamColors.Team1);
        ui.Team2Text = Text(teams, "Team2Text", 660, 92, 480, 30, "", 24);
        ui.Team2Text.Colour = ToRgba(TeamColors.Team2);
        ui.team_1Number = Text(teams, "team_1Number", 140, 92, 1, 1, "", 1);
        ui.team_2Number = Text(teams, "team_2Number", 660, 92, 1, 1, "", 1);
        ui.Team1Content = List(teams, "Team1Content", 140, 126, 480, 300);
        ui.Team2Content = List(teams, "Team2Content", 660, 126, 480, 300);
        ui.Team1CountText = Text(teams, "Team1CountText", 580, 92, 40, 30, "0", 18);
        ui.Team2CountText = Text(teams, "Team2CountText", 1100, 92, 40, 30, "0", 18);
        ui.Team1CountText.Owner.SetActive(false);
        ui.Team2CountText.Owner.SetActive(false);
        var teamButtons = Group(panel, "TeamButtons");
        ui.JoinTeam1Btn = Button(teamButtons, "JoinTeam1Btn", 140, 436, 240, 42, "1  Join " + TeamNames.SWAT);
        ui.JoinTeam2Btn = Button(teamButtons, "JoinTeam2Btn", 660, 436, 240, 42, "2  Join " + (GameModes.Is(rmm.gameMode, GameModes.ZOMBIES) ? TeamNames.Zombie : TeamNames.Mercenary));
        ui.TDMUI.AddRange([teams, teamButtons]);
        ui.ZOMBIEUI.AddRange([teams, teamButtons]);

        // Free-for-all: heading, one list, leader, the character buttons.
        var ffaHeading = panel.AddChild("DMScoreboardLabel");
        Place(ffaHeading, 140, 92, 1000, 30);
        ui.DMScoreboardLabel = ffaHeading.Add<UiText>();
        ui.DMScoreboardLabel.Text = "Deathmatch";
        ui.DMScoreboardLabel.FontSize = 24;
        ui.DMScoreboardLabel.WordWrap = false;
        ui.FFAContentParent = List(panel, "FFAContentParent", 140, 126, 1000, 300);
        var ffaHint = Text(panel, "FFAHint", 140, 486, 1000, 24, "Pick a character — 1, 2 or 3", 18);
        var zombieButton = Group(panel, "ZombieButton");
        // Each button plays its side's character, or the one picked for that side on the character screen.
        string Played(int character) => CharacterNames.ById[Profile.CharacterPicks.Resolve(world, character)];
        ui.FFAJoinAsZombieBtn = Button(zombieButton, "FFAJoinAsZombieBtn", 660, 436, 240, 42, "3  " + Played(SpawnChoice.ZombieCharacter));
        var ffaButtons = Group(panel, "FFAButtons");
        ui.FFAJoinAsSwatBtn = Button(ffaButtons, "FFAJoinAsSwatBtn", 140, 436, 240, 42, "1  " + Played(SpawnChoice.SwatCharacter));
        ui.FFAJoinAsMercBtn = Button(ffaButtons, "FFAJoinAsMercBtn", 400, 436, 240, 42, "2  " + Played(SpawnChoice.MercenaryCharacter));
        ui.DMUI.AddRange([ffaHeading, ui.FFAContentParent, ffaHint.Owner, zombieButton, ffaButtons]);
        // The hint goes with the character buttons: a spectator, who has none, is not told to pick.
        ui.FFAHint = ffaHint;
        ui.PlayerOnlyUI.Add(ffaHint.Owner);

        // Spectators and the options row, in every mode.
        Text(panel, "SpectatorsLabel", 140, 514, 200, 26, "Spectators", 18);
        ui.SpectatorContent = List(panel, "SpectatorContent", 140, 540, 1000, 58);
        ui.ResumeBtn = Button(panel, "ResumeBtn", 140, 606, 130, 40, "Resume");
        ui.DisconnectBtn = Button(panel, "DisconnectBtn", 280, 606, 130, 40, "Leave");
        ui.OptionsBtn = Button(panel, "OptionsBtn", 1040, 88, 110, 34, "Options");
        Text(panel, "SensLabel", 430, 604, 110, 20, "Sensitivity", 16);
        ui.SensSlider = Slider(panel, "SensSlider", 430, 626, 180, 18, 0.1f, 10f);
        Text(panel, "AudioLabel", 630, 604, 110, 20, "Volume", 16);
        ui.AudioSlider = Slider(panel, "AudioSlider", 630, 626, 180, 18, 0f, InGameUI.VolumeScale);
        Text(panel, "QualityLabel", 830, 604, 110, 20, "Quality", 16);
        ui.QualityLeftBtn = Button(panel, "QualityLeftBtn", 830, 624, 36, 30, "<");
        ui.QualityText = Centred(Text(panel, "QualityText", 870, 626, 150, 26, "", 18));
        ui.QualityRightBtn = Button(panel, "QualityRightBtn", 1024, 624, 36, 30, ">");
        var keys = ControlSettings.Of(world);
        Text(panel, "Keys", 1070, 606, 80, 40, keys.Hint(ControlActions.Menu, pad: false) + " panel\n" + keys.Hint(ControlActions.Scoreboard, pad: false) + " board", 13).WordWrap = true;

        var loading = root.AddChild("Loading");
        loading.Add<UiRect>().Stretch();
        loading.Add<UiPanel>().Colour = new Rgba(0, 0, 0, 230);
        Centred(Text(loading, "LoadingText", 440, 340, 400, 40, "Leaving…", 28));
        loading.SetActive(false);
        ui.Loading = loading;

        ui.ContentItem = RowTemplate();
        root.Add(ui);
        return new Built(ui, feed, feedLine);
    }

    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>
    /// Re-anchors each element placed on the reference canvas to the edge (or middle) it is nearest,
    /// keeping its distance to that edge, so that the HUD hugs the window's corners whatever its shape.
    /// </summary>
    public static void PinToNearestEdges(SceneObject group)
    {
        var p = group.Placement;
        for (int i = 0; i < p.ChildCount; i++)
        {
            if (p.Child(i).Owner.Get<UiRect>() is not { } r || r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.Zero) continue;
            var centre = r.Position + r.Size / 2f;
            var anchor = new Vector2(Side(centre.X / ReferenceWidth), Side(centre.Y / ReferenceHeight));
            var corner = r.Position + r.Size * anchor;
            r.Anchor(anchor, corner - new Vector2(ReferenceWidth, ReferenceHeight) * anchor, r.Size);
        }
    }

    private static float Side(float t) => t < 1f / 3f ? 0f : t > 2f / 3f ? 1f : 0.5f;

    private static (UiScrollView, SceneObject) Feed(SceneObject parent)
    {
        var list = parent.AddChild("Feed");
        Place(list, 880, 44, 384, FeedLineHeight * FeedLines);
        var (scroll, _, rows) = ScrollContent(list, UiLayoutKind.Vertical, FeedLineHeight * FeedLines);
        rows.Spacing = 0;

        var line = SceneObject.NewTemplate("FeedLine");
        line.Add<UiRect>().Size = new Vector2(384, FeedLineHeight);
        line.Add<UiPanel>().Colour = Shade;
        var own = line.Add<UiText>();
        own.FontSize = 17;
        own.WordWrap = false;
        own.Alignment = TextAlign.Right;
        return (scroll, line);
    }

    private static SceneObject RowTemplate()
    {
        var row = SceneObject.NewTemplate("TeamsListItem");
        row.Add<UiRect>().Size = new Vector2(100, RowHeight);
        row.Add<UiPanel>().Colour = RowFace;
        var item = row.Add<TeamsListItem>();
        item.Username = Cell(row, "Username", 0.00f, 0.46f);
        item.Kills = Cell(row, "Kills", 0.46f, 0.64f);
        item.Deaths = Cell(row, "Deaths", 0.64f, 0.84f);
        item.Ping = Cell(row, "Ping", 0.84f, 1.00f);
        return row;
    }

    private static UiText Cell(SceneObject row, string name, float from, float to)
    {
        var o = row.AddChild(name);
        var r = o.Add<UiRect>();
        r.AnchorMin = new Vector2(from, 0);
        r.AnchorMax = new Vector2(to, 1);
        r.Pivot = Vector2.Zero;
        r.Position = new Vector2(6, 0);
        r.Size = new Vector2(-8, 0);
        var t = o.Add<UiText>();
        t.FontSize = 17;
        t.WordWrap = false;
        return t;
    }

    private static SceneObject List(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        o.Add<UiPanel>().Colour = ListFace;
        var g = o.Add<UiLayoutGroup>();
        g.Arrangement = UiLayoutKind.Vertical;
        g.Spacing = 2;
        g.PaddingLeft = g.PaddingRight = g.PaddingTop = 4;
        return o;
    }

    private static UiSlider Slider(SceneObject parent, string name, float x, float y, float w, float h, float min, float max)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        var s = o.Add<UiSlider>();
        s.Min = min;
        s.Max = max;
        return s;
    }

    private static void Shaded(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        o.Add<UiPanel>().Colour = Shade;
    }

    private static UiText Centred(UiText t)
    {
        t.Alignment = TextAlign.Center;
        return t;
    }

    private static Rgba ToRgba(Vector4 c) => Rgba.FromFloats(c.X, c.Y, c.Z, c.W);
}
