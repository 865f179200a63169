/*
 * Checks that PlayerCheats ignores its keys without a stored developer preference and reports god
 * mode on a channel. Each test calls Cheats, which writes or deletes the preference, builds a
 * character, attaches the component and steps once; the test then presses keys or raises the
 * channel and reads the flags. The preference is not part of the world, so Dispose deletes it
 * after each test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Controls;
using Game.Foundation.Events;
using Game.Player;

namespace Game.Tests.Player;

public sealed class PlayerCheatsTests : IDisposable
{
    private readonly PlayerWorld m_World = new();

    public void Dispose() => Preferences.DeleteKey(PlayerCheats.DeveloperCheatsPreference);

    private (PlayerCheats cheats, List<bool> raised) Cheats(bool developerSetting)
    {
        // Written before the component exists, so the value is in place whenever the component
        // first reads it.
        if (developerSetting) Preferences.SetInt(PlayerCheats.DeveloperCheatsPreference, 1);
        else Preferences.DeleteKey(PlayerCheats.DeveloperCheatsPreference);
        m_World.Floor();
        m_World.MainCamera();
        var handle = m_World.Character(Vector3.Zero);
        var channel = DataAsset.Create<BoolEvent>();
        var raised = new List<bool>();
        channel.OnEventRaised += raised.Add;
        var o = handle.SceneObject;
        // The character is already awake, so it is switched off while the component is added and
        // wired; otherwise the component would wake with empty references.
        o.SetActive(false);
        var cheats = o.AddComponent<PlayerCheats>();
        cheats.m_InputManager = m_World.InputManager;
        cheats.m_PlayerHandleSet = m_World.Players;
        cheats.m_CheatsToggledEventChannel = channel;
        o.SetActive(true);
        m_World.Host.Step();
        return (cheats, raised);
    }

    [Fact]
    public void The_cheat_keys_do_nothing_while_the_developer_setting_is_off()
    {
        var (cheats, raised) = Cheats(developerSetting: false);
        Assert.False(m_World.InputManager.Actions!.GameplayCheats.enabled);
        m_World.Input.Keyboard.Press(Key.G);
        m_World.Input.Keyboard.Press(Key.X);
        m_World.Host.StepFrames(2);
        Assert.False(cheats.GodMode);
        Assert.False(cheats.DebugDisplayMode);
        Assert.Empty(raised);
    }

    [Fact]
    public void With_the_developer_setting_the_god_mode_key_toggles_and_tells_the_channel()
    {
        var (cheats, raised) = Cheats(developerSetting: true);
        m_World.Input.Keyboard.Press(Key.G);
        m_World.Host.Step();
        // Letting go between the two presses makes the second one a new key-down, which turns god
        // mode off again and leaves only GodModeUsed set.
        m_World.Input.Keyboard.Release(Key.G);
        m_World.Host.Step();
        m_World.Input.Keyboard.Press(Key.G);
        m_World.Host.Step();
        Assert.False(cheats.GodMode);
        Assert.True(cheats.GodModeUsed);
        Assert.Equal(new[] { true, false }, raised);

        m_World.Input.Keyboard.Press(Key.X);
        m_World.Host.Step();
        Assert.True(cheats.DebugDisplayMode);
    }

    [Fact]
    public void The_cheats_channel_sets_god_mode_from_outside()
    {
        // The developer setting is off here, which shows that the channel does not depend on it.
        var (cheats, _) = Cheats(developerSetting: false);
        cheats.m_CheatsToggledEventChannel!.RaiseEvent(true);
        Assert.True(cheats.GodMode);
        Assert.True(cheats.GodModeUsed);
    }
}
