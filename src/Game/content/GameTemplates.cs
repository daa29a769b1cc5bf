using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Content;

/// <summary>
/// Registers the game's networked templates in a world's asset registry: the four player
/// characters (by name for network creation, and under "Characters/Team1".."Team3" for the
/// character lists) and the bot templates under their spawn folders.
/// </summary>
public static class GameTemplates
{
    /// <summary>Bot folder offline rooms name by default.</summary>
    public const string OfflineFolder = RoomProperties.DefaultOfflineAIAllowed;

    public static void Register(World world)
    {
        var assets = world.Assets;
        var ranks = Ranks.CreateDefault();
        RankIcons.Register(world, ranks);
        RagdollTemplates.Register(world);
        Economy.GameCatalogue.Register(world);
        foreach (var (name, folder) in new[]
                 {
                     (CharacterNames.Mercenary, SceneTags.CharactersTeam2), (CharacterNames.SWAT, SceneTags.CharactersTeam1),
                     (CharacterNames.Zombie, SceneTags.CharactersTeam3), (CharacterNames.P1mPP, SceneTags.CharactersTeam1),
                 })
        {
            var template = CharacterBuilder.Build(name);
            PlayerCharacterSetup.Attach(template, RagdollTemplates.NameFor(name));
            template.Add(new FirstPersonSetup());
            var holder = WeaponBuilder.Equip(template);
            Economy.LookBuilder.Dress(template, CharacterNames.ById.ToList().IndexOf(name));
            Economy.LookBuilder.FitWeapons(template, holder);
            template.Add(new m_CharacterData { Icon = Economy.CharacterIcons.For(name) });
            RankChecker.AttachTo(template, ranks);
            assets.Register(name, template);
            assets.Register(folder + "/" + name, template);
        }
        ShotTemplates.Register(world);
        BotTemplates.Register(world);
    }
}
