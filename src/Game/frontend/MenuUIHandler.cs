using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// The main menu: its panels, the room-creation options with their wrap-around cyclers, the
/// statistics and money labels, the room list and the hand-off to room creation. One per menu
/// scene, reachable as <see cref="instance"/>.
/// </summary>
public sealed partial class MenuUIHandler : Component
{
    private static readonly WorldSingleton<MenuUIHandler> Instances = new();
    /// <summary>The menu of the current world.</summary>
    public static MenuUIHandler? instance { get => Instances.Value; set => Instances.Value = value; }

    // ---- option lists (scene data) and the index into each -----------------------------
    public List<string> GameModes = new();
    public int gameMode;
    public List<int> MaxPlayers = new();
    public int Players;
    public List<int> WaveMaxPlayer = new();
    public int WavePlayers;
    public List<int> MaxBotsSoldier = new();
    public int AIBotsSoldier;
    public List<int> MaxBotsZombies = new();
    public int AIBotsZombies;
    public List<int> WaveAiPerPlayer = new();
    public int WaveAiPerPlayerVal;
    public List<int> KillsTDM = new();
    public int time;
    public List<int> KillsDM = new();
    public int timeDM;
    /// <summary>Spectator caps a new room may have, and the index chosen.</summary>
    public List<int> MaxSpectatorChoices = new();
    public int Spectators;
    public int SpectatorsDefault;
    public List<AllMaps> Maps = new();
    public int map;
    public string AIAllowed = "";
    public List<WepsAllowing> Weapons = new();
    public int weapon;
    public UiText? WeaponText;

    public int PlayersDefault, wavePlayersDefault, MapDefault, KillsDMDefault, KillsTDMDefault;
    public int GameModeDefault = 1;
    public int DefaultBotsSoldiers = 2, DefaultBotsZombies = 2;
    public int DefaultAiWavePerPlayer = 1, DefaultWaveMaxPlayer = 1;
    public float RefreshTime = 1.5f, RefreshRate = 2f;
    public float DelayTimer = 0.1f;

    /// <summary>"main" when the last panel shown was the main menu or the host panel opened from it.</summary>
    public string lastMenu = "";
    public RoomListing[]? AllRooms;
    public List<SceneObject> gunObjects = new();
    public List<SceneObject> CharactersDisplay = new();

    // ---- buttons ----------------------------------------------------------------------
    public UiButton? CreateRoomBtn, ChangeServerBtn, ToChangeServerBtn, ToHostBtn, ToRefreshBtn, ToMenuBtn, beginHostBtn;
    public UiButton? CustomizeCharacterBtn, MercenaryBtn, SwatBtn, ZombieBtn, CustomizeWeaponBtn;
    public UiButton? GMRight, GMLeft, PlayersRight, PlayersLeft, WavePlayersRight, WavePlayersLeft;
    public UiButton? BotsSoldierRight, BotsSoldierLeft, BotsZombiesRight, BotsZombiesLeft;
    public UiButton? TimeTDMRight, TimeTDMLeft, TimeDMRight, TimeDMLeft, botsPerPlayerRight, botsPerPlayerLeft, MapRight, MapLeft;
    public UiButton? SpectatorsRight, SpectatorsLeft;

    // ---- input fields -----------------------------------------------------------------
    public UiInputField? PlayerNameInput, SearchRoomNameInput, PasswordInput, RoomNameInput, RoomPasswordInput;

    // ---- statistics and option labels ---------------------------------------------------
    public UiText? RoomsText, PlayersText, LevelText, KillsText, BotKillsText, DeathsText, WinsText, LoosesText, GamesPlayedText, MapNameText;
    public UiImage? RankImage;
    public UiText? MaxPlayersText, WaveMaxPlayersText, GameModeText, TimeText, TimeDMText, MaxBotsSoldierText, MaxBotsZombiesText, WaveAIperPlayerText;
    public UiText? MaxSpectatorsText;
    public UiImage? MapImage;
    public SceneObject? pannelTime, BotsButtons, BotsZmButtons;
    public UiText? CurrentText, CharCustomizerText, WepCustomizerText;

    // ---- panels and character preview -----------------------------------------------------
    public SceneObject? MenuParent, HostPanel, Loading, ChangeServer, CustomizeMenu, WeaponCustomizeMenu;
    public SceneObject? MercenaryPannel, MercenaryViewer, MercenaryFbx, MercenaryObjViewer;
    public SceneObject? SwatPannel, SwatViewer, SwatFbx, ZombiePannel, ZombieViewer, ZombieFbx;

    // ---- room list ------------------------------------------------------------------------
    /// <summary>The room list's heading; it names the region the list shows.</summary>
    public UiText? RoomListTitle;
    public SceneObject? Content;
    public SceneObject? contentItem;
    public ConnectMenu? menu;

    /// <summary>Redraws the 3D character preview, when the scene has one.</summary>
    public Action? RedrawPreview;

    protected override void OnCreated() => Instances.Set(World, this);

    protected override void OnRemoved() => Instances.Clear(World, this);

    protected override void OnFirstFrame()
    {
        SaveLoad.LoadCurrency();
        CallRepeating(nameof(RefreshRooms), RefreshTime, RefreshRate);
        CallRepeating(nameof(UpdateCurrency), RefreshTime, RefreshRate);
        ApplyDefaults();
        BindButtons();
    }

    private static void Bind(UiButton? button, Action action)
    {
        if (button is null) return;
        button.Clicked += action;
    }

    private void BindButtons()
    {
        Bind(ToHostBtn, SetHostPanel);
        Bind(ToMenuBtn, BackToMainMenu);
        Bind(ToChangeServerBtn, SetChangeServer);
        Bind(ToRefreshBtn, GetListItems);
        Bind(beginHostBtn, CreateRoomContinue);
        Bind(GMRight, ChangeGameModeRight);
        Bind(GMLeft, ChangeGameModeLeft);
        Bind(PlayersRight, ChangePlayersRight);
        Bind(PlayersLeft, ChangePlayersLeft);
        Bind(WavePlayersRight, ChangeWavePlayersRight);
        Bind(WavePlayersLeft, ChangeWavePlayersLeft);
        Bind(BotsSoldierRight, ChangeBotsSoldierRight);
        Bind(BotsSoldierLeft, ChangeBotsSoldierLeft);
        Bind(BotsZombiesRight, ChangeBotsZombiesRight);
        Bind(BotsZombiesLeft, ChangeBotsZombiesLeft);
        Bind(TimeTDMRight, ChangeTimeRight);
        Bind(TimeTDMLeft, ChangeTimeLeft);
        Bind(TimeDMRight, ChangeTimeRightDM);
        Bind(TimeDMLeft, ChangeTimeLeftDM);
        Bind(botsPerPlayerRight, ChangeMaxAiRightWave);
        Bind(botsPerPlayerLeft, ChangeMaxAiLeftWave);
        Bind(MapRight, ChangeMapRight);
        Bind(MapLeft, ChangeMapLeft);
        Bind(SpectatorsRight, ChangeSpectatorsRight);
        Bind(SpectatorsLeft, ChangeSpectatorsLeft);
        Bind(CustomizeCharacterBtn, ToCustomizeMenu);
        Bind(CustomizeWeaponBtn, ToWeaponCustomizeMenu);
    }

    /// <summary>Fresh guest and room names, every index at its default, all option labels written.</summary>
    public void ApplyDefaults()
    {
        // A name given at start (--name) is the player's on every path; otherwise a fresh guest name.
        if (PlayerNameInput is not null)
            PlayerNameInput.Text = World.Service<FrontEndStart>()?.PlayerName is { Length: > 0 } given ? given : "Guest(" + Text(World.Random.Range(0, 9999)) + ")";
        if (RoomNameInput is not null) RoomNameInput.Text = "Room(" + Text(World.Random.Range(0, 9999)) + ")";
        Players = PlayersDefault;
        WavePlayers = DefaultWaveMaxPlayer;
        map = MapDefault;
        _chosenMap = map;
        AIBotsSoldier = DefaultBotsSoldiers;
        AIBotsZombies = DefaultBotsZombies;
        gameMode = GameModeDefault;
        time = KillsTDMDefault;
        timeDM = KillsDMDefault;
        WaveAiPerPlayerVal = DefaultAiWavePerPlayer;
        Spectators = SpectatorsDefault;
        SetupName();
        FirstTimeUI();
    }

    /// <summary>
    /// The network nickname becomes the typed player name with the rank suffix, the same name a
    /// room created from this menu uses, so joined and hosted rooms know the player alike.
    /// </summary>
    public void SetupName()
    {
        if (PlayerNameInput is null) return;
        string typed = PlayerNameInput.Text;
        var lobby = menu.Exists() ? menu : ConnectMenu.instance;
        Platform.Networking.Multiplayer.Nickname = lobby is not null && typed.Length > 0 ? lobby.NicknameFor(typed) : typed;
    }

    internal static string Text(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
