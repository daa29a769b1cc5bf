/*
 * Checks that one GlobalGameSettings component exists whatever scenes are visited, and that it
 * reads and writes the automatic fire and run choices in the profile. Each test writes profile
 * keys first, starts a MenuClient in a chosen scene, then compares the component found in the
 * world with the static instance. PlayerConfigSettings is reset in a finally block, so a failed
 * assertion cannot skip it.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Frontend;

/// <summary>The automatic fire and run settings have one holder for the whole run, whichever scene the game starts in.</summary>
public sealed class GameSettingsLifetimeTests
{
    private static readonly string Match = MapCatalogue.Maps[0].SceneName;

    private static List<GlobalGameSettings> All(MenuClient c)
    {
        var l = new List<GlobalGameSettings>();
        c.World.FindComponents(l);
        return l;
    }

    /// <summary>
    /// Takes one step after the switch, so that objects the scene change adds or removes have had a
    /// step before the asserts count them.
    /// </summary>
    private static void Load(MenuClient c, string scene)
    {
        c.Do(() => c.World.Scenes.LoadNow(scene));
        c.World.Step(1f / 60f);
    }

    /// <summary>
    /// Every row starts in a different scene and returns to at least one it has left, where a
    /// second holder built on the way back would be counted.
    /// </summary>
    public static TheoryData<string[]> Journeys => new()
    {
        new[] { MainMenuScene.Name, OfflineMenuScene.Name, MainMenuScene.Name, Match },
        new[] { OfflineMenuScene.Name, Match, OfflineMenuScene.Name, MainMenuScene.Name, Match },
        new[] { Match, MainMenuScene.Name, Match },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void One_settings_holder_lives_through_every_scene_and_reads_the_profile(string[] scenes)
    {
        using var c = new MenuClient(null, 11, realMatches: true);
        try
        {
            // The two keys get opposite values, so reading one for the other would fail below.
            // They are written before Start, so the holder finds both present.
            c.Do(() => { ProfileKeys.Autofire.SetBool(true); ProfileKeys.Autorun.SetBool(false); });
            c.Start(scenes[0]);
            var first = Assert.Single(All(c));
            Assert.Same(first, c.Do(() => GlobalGameSettings.instance));
            foreach (var scene in scenes.Skip(1))
            {
                Load(c, scene);
                Assert.Equal(scene, c.Scene);
                Assert.Same(first, Assert.Single(All(c)));
                Assert.Same(first, c.Do(() => GlobalGameSettings.instance));
            }
            Assert.True(first.Owner.ActiveInHierarchy);
            Assert.True(c.Do(() => first.autofire));
            Assert.False(c.Do(() => first.autorun));

            // The toggles' writes go to the profile and are what the holder reads from then on.
            c.Do(() => first.autorun = true);
            Assert.Equal("True", c.World.Preferences!.GetString("Autorun"));
            Assert.True(c.Do(() => first.autorun));
        }
        finally { PlayerConfigSettings.ResetToDefaults(); }
    }

    [Fact]
    public void A_game_started_straight_into_a_match_gets_the_settings_with_both_keys_written_as_false()
    {
        using var c = new MenuClient(null, 12, realMatches: true);
        try
        {
            // With only one of the two keys present, the start writes both as "False", so the
            // stored "True" is overwritten and not kept.
            c.Do(() => c.World.Preferences!.SetString("Autofire", "True")); // "Autorun" missing
            c.Start(Match);
            var settings = Assert.Single(All(c));
            Assert.Same(settings, c.Do(() => GlobalGameSettings.instance));
            Assert.Equal("False", c.World.Preferences!.GetString("Autofire"));
            Assert.Equal("False", c.World.Preferences!.GetString("Autorun"));
            Assert.False(c.Do(() => settings.autofire));
        }
        finally { PlayerConfigSettings.ResetToDefaults(); }
    }
}
