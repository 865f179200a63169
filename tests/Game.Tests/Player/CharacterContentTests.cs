using Engine;
using Game.DataAssets.Gadgets;
using Game.Metagame.Caches;
using Game.Player;
using Game.Tests.Player.Rooms;
using Game.UI.Data;
using Game.World;

namespace Game.Tests.Player;

/// <summary>
/// Every character the menus offer can be played: the shipped player cache has it with a body for each kit
/// technology; a character that has none is named at load; and the Tamer, chosen, plays a raid in its own body.
/// </summary>
public sealed class CharacterContentTests : IDisposable
{
    private readonly List<string> m_Errors = new();

    public CharacterContentTests()
    {
        Application.ContentPath = null!;
        Log.MessageLogged += OnLog;
    }

    public void Dispose() => Log.MessageLogged -= OnLog;

    private void OnLog(LogType type, string text)
    {
        if (type is LogType.Error or LogType.Exception) m_Errors.Add(text);
    }

    [Fact]
    public void Every_character_the_menus_offer_has_a_playable_character_with_a_body_for_each_technology()
    {
        var cache = AssetDatabase.Load<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");
        var offered = AssetDatabase.Load<CharacterUIDataCollection>("UI/Data/CharacterUIDataCollection.json");
        Assert.Empty(cache.FindUnplayableCharacters(offered));
        foreach (var character in offered.m_Characters)
        {
            var entry = cache.m_PlayerCharacterObjects.Single(c => c.ID == character.ID);
            foreach (var technology in new[] { TechnologyType.Air, TechnologyType.Slime, TechnologyType.Tesla })
            {
                var template = AssetDatabase.Load<SceneObject>(entry.FindVariant(technology)!.AssetGUID);
                Assert.NotNull(template.GetComponent<PlayerHandle>());
            }
        }
        var tamer = cache.m_PlayerCharacterObjects.Single(c => c.ID == "char_tamer");
        Assert.Equal(CharacterClass.MonsterTamer, AssetDatabase.Load<SceneObject>(tamer.m_CharacterSlimeTemplate!.AssetGUID).GetComponent<PlayerHandle>()!.CharacterClass);
    }

    [Fact]
    public void A_character_offered_without_a_playable_character_or_a_template_is_named_when_the_managers_load()
    {
        var cache = DataAsset.Create<MetagamePlayerCache>();
        cache.Name = "Player Cache";
        var halfMade = DataAsset.Create<PlayerCharacter>();
        halfMade.m_ID = "half";
        halfMade.Name = "Half";
        halfMade.m_CharacterAirTemplate = new AssetReferenceT<SceneObject>("Characters/Templates/Scout.json");
        halfMade.m_CharacterTeslaTemplate = new AssetReferenceT<SceneObject>("Characters/Templates/Nobody.json");
        cache.m_PlayerCharacterObjects.Add(halfMade);
        var offered = DataAsset.Create<CharacterUIDataCollection>();
        offered.Name = "Menu Characters";
        foreach (var id in new[] { "half", "ghost" })
        {
            var ui = DataAsset.Create<CharacterUIData>();
            ui.m_ID = id;
            offered.m_Characters.Add(ui);
        }

        var managers = new SceneObject("Managers", null, false);
        var helper = managers.AddComponent<MetagamePlayerCacheLifetimeHelper>();
        helper.m_MetagamePlayerCache = cache;
        helper.m_OfferedCharacters = offered;
        managers.SetActive(true);

        Assert.Equal(3, m_Errors.Count);
        Assert.Contains(m_Errors, e => e.Contains("'half'") && e.Contains("no Slime template"));
        Assert.Contains(m_Errors, e => e.Contains("'half'") && e.Contains("Tesla template 'Characters/Templates/Nobody.json' that is not in the content"));
        Assert.Contains(m_Errors, e => e.Contains("'ghost'") && e.Contains("'Menu Characters'") && e.Contains("no playable character"));
        EngineObject.Destroy(managers);
    }

    [Fact]
    public void The_tamer_chosen_before_a_raid_plays_it_in_its_own_body()
    {
        using var manor = new ManorRun(0.05);
        manor.ServerRun.TutorialState = TutorialState.Completed;
        var player = manor.ServerRun.Server.Options.NewPlayerSeed!.Messages.OfType<Protos.Player>().First().Clone();
        player.UnlockedCharacters.Add("char_tamer");
        player.CurrentCharacter = "char_tamer";
        manor.ServerRun.Seed(player);
        manor.Start();
        Assert.Equal(CharacterClass.MonsterTamer, manor.Player.CharacterClass);
        Assert.Equal("Tamer", manor.Player.SceneObject.Name.Replace("(Clone)", "").Trim());
    }
}
