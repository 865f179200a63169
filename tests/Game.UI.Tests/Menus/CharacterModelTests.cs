/*
 * Raises characters on an event channel and checks which models a CharacterModelManager leaves
 * active. The constructor resets the engine, builds a stage with three tagged models from the
 * character assets, and keeps them by id in m_Models so that Shown can report the active ones.
 */
using Engine;
using Game.UI.Data;
using Game.UI.Data.Characters;
using Game.UI.Data.Map;

namespace Game.Tests.MenuScreens;

/// <summary>The menu scene's character models: the channel shows one character's model and hides the rest.</summary>
public sealed class CharacterModelTests : IDisposable
{
    private readonly CharacterEvent m_Channel = DataAsset.Create<CharacterEvent>();
    private readonly CharacterModelManager m_Manager;
    private readonly Dictionary<string, SceneObject> m_Models = new();

    public CharacterModelTests()
    {
        EngineRuntime.Reset();
        var stage = new SceneObject("Stage");
        m_Manager = stage.AddComponent<CharacterModelManager>();
        foreach (var name in new[] { "Scout", "Acrobat", "Tamer" })
        {
            var model = new SceneObject(name + " Model");
            model.Transform.SetParent(stage.Transform);
            var tag = model.AddComponent<CharacterModelTag>();
            tag.CharacterUIData = AssetDatabase.Load<CharacterUIData>($"UI/Characters/{name}.json");
            m_Manager.m_CharacterModels.Add(tag);
            m_Models[tag.CharacterUIData.ID] = model;
        }
        // The component was added to an active stage before it had a channel, so the stage has to
        // go off and on once the channel is set.
        m_Manager.m_ShowPlayerModelEvent = m_Channel;
        // the manager listens from its enabling on
        stage.SetActive(false);
        stage.SetActive(true);
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// A fresh asset that shares only its id with a tag's data, so a match must come from the id
    /// and not from the instance.
    /// </summary>
    private static CharacterUIData Character(string id)
    {
        var c = DataAsset.Create<CharacterUIData>();
        c.m_ID = id;
        return c;
    }

    /// <summary>
    /// Sorted so that the result does not depend on dictionary order.
    /// </summary>
    private string[] Shown() => m_Models.Where(m => m.Value.ActiveSelf).Select(m => m.Key).OrderBy(k => k).ToArray();

    [Theory]
    [InlineData("scout", new[] { "scout" })]
    [InlineData("acrobat", new[] { "acrobat" })]
    // ids are compared exactly: no tag carries these, so every model hides
    [InlineData("SCOUT", new string[0])]
    [InlineData("nobody", new string[0])]
    public void Raising_a_character_shows_its_model_alone(string id, string[] shown)
    {
        // An earlier raise, so the outcome must come from the second one replacing it.
        m_Channel.RaiseEvent(Character("char_tamer"));
        m_Channel.RaiseEvent(Character(id));
        Assert.Equal(shown, Shown());
    }

    [Fact]
    public void Raising_none_hides_every_model_and_a_disabled_manager_no_longer_listens()
    {
        m_Channel.RaiseEvent(Character("scout"));
        m_Channel.RaiseEvent(null);
        Assert.Empty(Shown());
        m_Channel.RaiseEvent(Character("acrobat"));
        // Disabling ends the listening but hides nothing: the acrobat stays shown and the later
        // scout is ignored.
        m_Manager.Enabled = false;
        m_Channel.RaiseEvent(Character("scout"));
        Assert.Equal(new[] { "acrobat" }, Shown());
    }
}
