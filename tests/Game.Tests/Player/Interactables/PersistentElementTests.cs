/*
 * Checks how scene elements and interactables keep their state under a string key in a shared
 * persistence cache. The element tests build a component through Element, change its state, then
 * read the cache, the countdowns or the spawned lock objects. Changes that may only take effect
 * with a frame are checked after m_World.Host.Step. xUnit builds a new class instance for each
 * case, so the world and rig fields are created anew every time. The last class covers a key that
 * another interactable has already taken.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Persistence;
using Game.Foundation.Utilities;
using Game.Metagame.Countdowns;
using Game.Player.Interactables;

namespace Game.Tests.Player.Interactables;

public sealed class PersistentElementTests
{
    private readonly InteractableWorld m_World = new();
    private readonly PersistenceRig m_Rig = new();

    /// <summary>
    /// Adds the component to an inactive object, so the requestor, the index and the setup values
    /// are in place before SetActive(true) enables it. Enabling already reads the stored value and
    /// spawns the lock, so fields set on the returned element would come too late for that.
    /// </summary>
    private T Element<T>(Scene scene, int index, Action<T>? setup = null) where T : PersistentElement, new()
    {
        var o = new SceneObject("Element", scene, active: false);
        var e = o.AddComponent<T>();
        e.m_PersistenceRequestor = m_Rig.Requestor;
        e.m_PersistanceIndex = index;
        setup?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    private static Scene NewScene(string name)
    {
        var scene = new Scene(name);
        EngineRuntime.AddLoadedScene(scene);
        return scene;
    }

    [Theory]
    [InlineData(PersistenceType.NoExpiry, 0L)]
    [InlineData(PersistenceType.RunExpiry, 3L)]
    [InlineData(PersistenceType.TimeExpiry, 0L)]
    public void A_lock_writes_through_under_the_scene_name_index_and_suffix(PersistenceType type, long expiry)
    {
        var scene = NewScene("Lab_02");
        // Length and offset are set for all three types, so the expected expiry shows which type
        // uses the length: 3 for RunExpiry, 0 for the other two.
        var lockElement = Element<PersistentLock>(scene, 3, e => { e.m_PersistenceType = type; e.m_PersistanceLength = 3; e.m_TimeOffset = CountdownUtils.Timeframes.Daily; });
        // The key joins scene name, index and suffix with no separator: "Lab_02" + 3 + "_Lock".
        Assert.Equal("Lab_023_Lock", lockElement.GetPersistenceKey());
        Assert.True(lockElement.IsLocked);

        lockElement.Open();
        var item = m_Rig.Cache.TryGetPersistenceItem("Lab_023_Lock")!;
        Assert.Equal((int)PersistentLock.State.Unlocked, item.Value);
        Assert.Equal(type, item.PersistenceType);
        Assert.Equal(expiry, item.Expiry);
        // Only TimeExpiry starts a countdown, under the same key as the cache item. A daily one
        // lasts 24 * 3600 = 86400 seconds; for the other types c is null and the length check is
        // skipped.
        Assert.Equal(type == PersistenceType.TimeExpiry, m_Rig.Countdowns.CountdownDictionary.TryGetValue("Lab_023_Lock", out var c));
        if (c is not null) Assert.Equal(86400, c.ResetTimeInSeconds);
        Assert.Equal("Unlocked", lockElement.StateToString());
    }

    [Fact]
    public void Two_elements_whose_keys_collide_are_refused_the_second_keeps_nothing()
    {
        // Without a separator, "A" + 12 and "A1" + 2 both give "A12_Hidden". The element enabled
        // first owns the key, so the order of these two lines matters.
        var a = Element<PersistentXrayHiddenObject>(NewScene("A"), 12);
        var a1 = Element<PersistentXrayHiddenObject>(NewScene("A1"), 2);
        Assert.Equal(a.GetPersistenceKey(), a1.GetPersistenceKey());
        Assert.True(a.HasOwnKey);
        Assert.False(a1.HasOwnKey);

        // The refused element still changes its own visible state but writes nothing, so the cache
        // has no item until the owner of the key saves.
        a1.SetVisible();
        Assert.True(a1.IsVisible);
        Assert.Null(m_Rig.Cache.TryGetPersistenceItem("A12_Hidden"));
        a.SetVisible();
        Assert.NotNull(m_Rig.Cache.TryGetPersistenceItem("A12_Hidden"));
    }

    [Fact]
    public void A_locked_element_spawns_its_lock_and_opening_removes_it()
    {
        var template = new SceneObject("LockTemplate", EngineRuntime.ActiveScene, active: true);
        var element = Element<PersistentLock>(NewScene("Vault"), 1, e => e.m_LockTemplate = template);
        Assert.True(element.SpawnedLock.IsAlive());
        var spawned = element.SpawnedLock!;
        element.Open();
        m_World.Host.Step();
        Assert.False(spawned.IsAlive());
        Assert.Null(element.SpawnedLock);
    }

    [Fact]
    public void Re_enabling_a_locked_element_keeps_one_lock_and_opening_leaves_none()
    {
        var template = new SceneObject("LockTemplate", EngineRuntime.ActiveScene, active: true);
        var element = Element<PersistentLock>(NewScene("Vault"), 1, e => e.m_LockTemplate = template);
        var first = element.SpawnedLock!;
        element.SceneObject.SetActive(false);
        element.SceneObject.SetActive(true);
        // Saving while still locked must not spawn another lock. Re-enabling has replaced the
        // first one, so after a step exactly one live child is left.
        element.SaveValue();
        m_World.Host.Step();
        Assert.False(first.IsAlive());
        Assert.Single(element.Transform.Children, c => c.SceneObject.IsAlive() && c.SceneObject.Name.StartsWith("LockTemplate"));

        element.Open();
        m_World.Host.Step();
        Assert.DoesNotContain(element.Transform.Children, c => c.SceneObject.IsAlive() && c.SceneObject.Name.StartsWith("LockTemplate"));
    }

    [Fact]
    public void The_reset_button_removes_every_element_item_and_reloads_the_defaults()
    {
        var scene = NewScene("Hall");
        var first = Element<PersistentLock>(scene, 1);
        var second = Element<PersistentXrayHiddenObject>(scene, 2);
        first.Open();
        second.SetVisible();
        Assert.Equal(2, m_Rig.Cache.Count);

        m_World.Player();
        // A zero duration lets the interaction complete in the single step after StartInteract.
        var button = m_World.Interactable<ResetPersistenceButton>(setup: b => b.m_Duration = 0f);
        m_World.Host.Step();
        button.StartInteract();
        m_World.Host.Step();
        Assert.Empty(m_Rig.Cache.PersistenceItems);
        // Both elements were changed above, so finding their defaults again shows that live
        // elements reload, not only that the cache was emptied.
        Assert.True(first.IsLocked);
        Assert.False(second.IsVisible);
    }

    [Fact]
    public void An_element_reads_its_stored_value_when_enabled()
    {
        // The item must be in the cache before the element is enabled, as that is when it is read;
        // a value of 1 means visible.
        m_Rig.Cache.AddItem(new PersistenceItem { ItemId = "Attic4_Hidden", Value = 1 });
        var element = Element<PersistentXrayHiddenObject>(NewScene("Attic"), 4);
        Assert.True(element.IsVisible);
    }

    /// <summary>
    /// In the first case 1 day 2 hours 0 minutes becomes "2h1m": the day is dropped and 0 minutes
    /// is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, "2h1m")]
    [InlineData(0, 0, 30, "0h30m")]
    [InlineData(0, 5, 59, "5h59m")]
    public void Countdown_text_drops_the_days_and_shows_at_least_one_minute(int days, int hours, int minutes, string expected) =>
        Assert.Equal(expected, PersistableInteractable<InteractableDoorModel>.FormatTimeLeft(new TimeSpan(days, hours, minutes, 0)));

    [Fact]
    public void A_model_back_at_its_default_hides_the_countdown_even_while_one_runs_for_its_guid()
    {
        var managerObject = new SceneObject("Persistence", EngineRuntime.ActiveScene, active: false);
        var manager = managerObject.AddComponent<PersistenceManager>();
        manager.m_CountdownRequestor = m_Rig.CountdownRequestor;
        managerObject.SetActive(true);
        // Sets the rig's time to the device clock before the two-hour countdown is confirmed, so
        // that the text, which reads the device clock, measures from the same start.
        m_Rig.Now = TimeUtils.UnixTimeNow;
        m_Rig.CountdownRequestor.ConfirmItem("door", TimeSpan.FromHours(2));
        // the countdown text reads the device clock: half a minute has gone when the door opens
        m_Rig.Clock.Advance(TimeSpan.FromSeconds(30));

        var model = m_Rig.Model<InteractableDoorModel>("door", PersistenceType.TimeExpiry);
        var textObject = new SceneObject("Countdown");
        var label = new SceneObject("Label");
        label.Transform.SetParent(textObject.Transform, false);
        var countdown = textObject.AddComponent<InteractableCountdownText>();
        countdown.m_CountdownText = label.AddComponent<Text>();

        m_World.Player();
        var door = m_World.Interactable<TestPersistableDoor>(setup: d => { d.m_InteractableModel = model; d.m_CountdownText = countdown; d.m_Duration = 0f; });
        m_World.Host.Step();
        Assert.False(label.ActiveSelf);

        door.StartInteract();
        m_World.Host.Step();
        Assert.True(model.IsOpen());
        Assert.True(label.ActiveSelf);
        // 2 hours less 30 seconds leaves 1h59m30s, and the seconds are cut off.
        Assert.Equal("1h59m", countdown.m_CountdownText.Text);
        Assert.Equal([false, true], door.Views);

        // Nearly two hours still remain, so the label goes because the model is back at its
        // default, not because the countdown ran out.
        model.Close();
        door.ShowCountdownTimeLeft();
        Assert.False(label.ActiveSelf);
    }
}

public sealed class PersistenceKeyTests
{
    private readonly InteractableWorld m_World = new();
    private readonly PersistenceRig m_Rig = new();

    [Fact]
    public void A_second_interactable_with_a_taken_key_is_refused_its_model()
    {
        var errors = new List<string>();
        Log.MessageLogged += (t, m) => { if (t == LogType.Error) errors.Add(m); };
        var model = m_Rig.Model<InteractableDoorModel>("door-key");
        // Both doors get the same guid and model in setup, so they differ only in creation order,
        // which decides who keeps the key.
        TestPersistableDoor Door(string name) => m_World.Interactable<TestPersistableDoor>(name, d =>
        {
            d.SceneObject.AddComponent<Game.Player.Interactables.Guid>().m_Guid = "door-key";
            d.m_InteractableModel = model;
        });
        var first = Door("First Door");
        var second = Door("Second Door");
        Assert.Same(model, first.InteractableModel);
        Assert.Null(second.InteractableModel);
        Assert.Single(errors);
        Assert.Contains("door-key", errors[0]);
    }
}
