/*
 * Pins down the timing of stuns, the choice among overlapping slow areas, and the way detection
 * radii follow movement. The effects tests call PlayerEffects directly on a character that has
 * been stepped once, and compare its expiry times with the engine clock. The detection tests set
 * idle, walk and dodge radii and let frames run until the radii have settled.
 */
using System.Numerics;
using Engine;
using Game.Player;

namespace Game.Tests.Player;

public sealed class PlayerEffectsTests
{
    private readonly PlayerWorld m_World = new();
    private readonly PlayerEffects m_Effects;

    public PlayerEffectsTests()
    {
        m_World.Floor();
        m_World.MainCamera();
        m_Effects = m_World.Character(Vector3.Zero).Effects!;
        m_World.Host.Step();
    }

    [Fact]
    public void A_short_stun_lasts_the_minimum_and_a_longer_one_pushed_later_extends_it()
    {
        var start = (float)Time.TimeSinceStart;
        m_Effects.StunPlayer(1f, false);
        // The requested 1 s is raised to 5 s, and recovery begins 1 s before the end, at 4 s.
        Assert.Equal(start + 5f, m_Effects.m_ExpireTime, 3);
        Assert.Equal(start + 4f, m_Effects.m_RecoveryTime, 3);
        m_World.Host.StepSeconds(2.0);
        // At 2 s the first stun has 3 s left. The 10 s one replaces that end with now + 10, so the
        // total is 12 s from the start.
        var now = (float)Time.TimeSinceStart;
        m_Effects.StunPlayer(10f, false);
        Assert.Equal(now + 10f, m_Effects.m_ExpireTime, 3);
        Assert.True(m_Effects.IsStunned);
        m_World.Host.StepSeconds(10.1);
        Assert.False(m_Effects.IsStunned);
        Assert.Equal(0f, m_Effects.m_Value);
    }

    [Fact]
    public void Slow_areas_take_the_largest_factor_and_leaving_all_clears_the_slow()
    {
        var half = new SceneObject("A").AddComponent<PlayerEffectArea>();
        var most = new SceneObject("B").AddComponent<PlayerEffectArea>();
        most.SlowedSpeed = 0.8f;
        m_Effects.AddSlowEffect(half, "");
        m_Effects.AddSlowEffect(most, "");
        // Adding the same area twice counts once: the single removal below is enough to fall back
        // to the other area's default of 0.5.
        m_Effects.AddSlowEffect(most, "");
        Assert.Equal(0.8f, m_Effects.SlowedSpeed);
        m_Effects.RemoveSlowEffect(most, "");
        Assert.Equal(0.5f, m_Effects.SlowedSpeed);
        Assert.True(m_Effects.IsSlowed);
        m_Effects.RemoveSlowEffect(half, "");
        Assert.False(m_Effects.IsSlowed);
    }

    [Fact]
    public void A_value_below_one_is_not_a_stun()
    {
        // Slowing stores 0.5 as the effect value, which stays under the 1 that counts as a stun.
        m_Effects.SlowPlayer(3f);
        Assert.False(m_Effects.IsStunned);
        Assert.Equal(0.5f, m_Effects.m_Value);
    }
}

public sealed class PlayerDetectionTests
{
    private readonly PlayerWorld m_World = new();

    [Fact]
    public void Radii_glide_to_the_idle_radius_and_to_the_middle_at_half_walking_speed()
    {
        m_World.Floor();
        m_World.MainCamera();
        var handle = m_World.Character(Vector3.Zero);
        var detection = handle.SceneObject.AddComponent<PlayerDetection>();
        detection.m_SightDetection = new PlayerDetection.DetectionRange { m_IdleRadius = 2, m_WalkRadius = 6, m_DodgeRadius = 9, m_InterpolationRate = 0.2f };
        detection.m_SoundDetection = new PlayerDetection.DetectionRange { m_IdleRadius = 1, m_WalkRadius = 3, m_DodgeRadius = 5, m_InterpolationRate = 0.2f };
        m_World.Host.StepSeconds(0.5);
        Assert.Equal(2f, detection.SightRadius, 3);
        Assert.Equal(1f, detection.SoundRadius, 3);

        m_World.Input.Gamepad.SetStick(Engine.Input.GamepadStick.LeftStick, new Vector2(0, 0.5f));
        m_World.Host.StepSeconds(0.5);
        // The share of walking speed is taken from the measured speed, since half a stick need not
        // give exactly 2. At 2 of 4 units/s, t is 0.5 and the sight radius 2 + 4 * 0.5 = 4.
        var t = handle.Movement!.CurrentSpeed / 4f;
        Assert.Equal(2f + 4f * t, detection.SightRadius, 1);
        Assert.Equal(0.65f, detection.AttackRadius);
    }

    [Fact]
    public void A_target_change_of_at_most_a_tenth_starts_no_glide()
    {
        var detection = new SceneObject("P").AddComponent<PlayerDetection>();
        // The step from 0 to 0.05 is below the 0.1 threshold, so the radius stays at 0.
        detection.m_SightDetection.m_IdleRadius = 0.05f;
        new HeadlessHost(0.02).StepFrames(5);
        Assert.Equal(0f, detection.SightRadius);
    }
}
