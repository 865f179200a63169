/*
 * Tests the sound components for buttons, loot, the raid clock, footsteps, monsters, videos and
 * animation states. Each test builds a small scene in code, triggers the component through an
 * event channel, a blackboard or a direct call, and compares the posted events. Behaviour that
 * depends on time is driven by stepping a headless host, so no test waits in real time. Objects
 * are mostly created inactive, wired up and then activated, because the components need their
 * references by the time they wake.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Audio;
using Game.Audio.Gameplay;
using Game.Audio.Gameplay.Characters;
using Game.Audio.MainMenu;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.Audio;

public sealed class SoundEffectTests
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists before the engine
    /// is reset.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.1);

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts from a reset engine with
    /// a fresh audio manager.
    /// </summary>
    public SoundEffectTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var o = new SceneObject("Audio", null, false);
        o.AddComponent<AudioManager>().m_MusicEventChannel = DataAsset.Create<AudioCueEvent>();
        o.SetActive(true);
    }

    private static List<string> Posted => SoundEngine.PostedEventNames.ToList();

    [Theory]
    [InlineData(SfxBtnTypes.Default, "PLAY_SFX_UI_NORMAL_CLICK")]
    [InlineData(SfxBtnTypes.Select, "PLAY_SFX_UI_SELECT")]
    [InlineData(SfxBtnTypes.Toggle, "PLAY_SFX_UI_TOGGLE")]
    [InlineData(SfxBtnTypes.Cancel, "PLAY_SFX_UI_EXIT")]
    [InlineData(SfxBtnTypes.None, null)]
    [InlineData(SfxBtnTypes.Custom, "PLAY_SFX_UI_UNLOCK")]
    public void A_button_clicks_by_its_kind(SfxBtnTypes type, string? expected)
    {
        var button = new SceneObject("Button").AddComponent<ButtonSfx>();
        button.m_BtnType = type;
        // Set for all the kinds, so the other rows also show that the custom event is ignored
        // unless the kind is Custom.
        button.m_CustomEvent = new EventRef(AudioIds.EVENTS.PLAY_SFX_UI_UNLOCK);
        button.OnPointerDown(null!);
        // A null expectation means silence, not an event with a null name.
        Assert.Equal(expected is null ? [] : [expected], Posted);
        // The events belong to the audio manager's object, not to the button that was pressed.
        Assert.All(SoundEngine.PostedEvents, p => Assert.Equal("Audio", p.ObjectName));
    }

    [Fact]
    public void Loot_plays_the_collect_sound_at_once_and_the_counter_sound_after_the_interval()
    {
        var material = DataAsset.Create<LootMaterialEvent>();
        var haul = DataAsset.Create<HaulEvent>();
        var o = new SceneObject("RaidSounds", null, false);
        var sfx = o.AddComponent<GameplaySfx>();
        sfx.m_LootMaterialEvent = material;
        sfx.m_AddLootEvent = haul;
        sfx.m_MatchStatusChangedEvent = DataAsset.Create<MatchStatusChangedEvent>();
        sfx.m_GameSettings = DataAsset.Create<GameSettings>();
        o.SetActive(true);

        // Three entries, even null ones, give three sounds, so the number of entries decides and
        // not their content.
        haul.RaiseEvent(default, [null!, null!, null!]);
        Assert.Equal(Enumerable.Repeat("PLAY_SFX_GP_COLLECT_ITEMS", 3), Posted);
        m_Host.StepSeconds(1.4);
        Assert.Equal(3, Posted.Count);
        // The first step ends 1.4 seconds after the raise and this one at 1.6, so the interval has
        // to end between the two. The three counter sounds then arrive together.
        m_Host.StepSeconds(0.2);
        Assert.Equal(Enumerable.Repeat("PLAY_SFX_GP_COLLECT_ITEMS", 3).Concat(Enumerable.Repeat("PLAY_SFX_UI_COLLECT_ITEM", 3)), Posted);

        SoundEngine.ClearPostedEvents();
        // The single-material channel follows the same path with one sound of each kind.
        material.RaiseEvent(null!);
        m_Host.StepSeconds(2);
        Assert.Equal(["PLAY_SFX_GP_COLLECT_ITEMS", "PLAY_SFX_UI_COLLECT_ITEM"], Posted);
    }

    /// <summary>Runs a match state's clock in the frame loop.</summary>
    private sealed class Clock : Component
    {
        public MatchStatusState? State;

        /// <summary>
        /// Does nothing until a state is set, so the component can be added before it has a clock
        /// to run.
        /// </summary>
        protected override void Update() => State?.Update();
    }

    /// <summary>
    /// The two durations reverse the order of the warnings: from 25 seconds the 30S sound comes
    /// before the ENDING one, from 45 seconds after it.
    /// </summary>
    [Theory]
    [InlineData(25f, new[] { "PLAY_SFX_GP_TIMER_START", "PLAY_SFX_GP_TIMER_30S", "PLAY_SFX_GP_TIMER_ENDING" })]
    [InlineData(45f, new[] { "PLAY_SFX_GP_TIMER_START", "PLAY_SFX_GP_TIMER_ENDING", "PLAY_SFX_GP_TIMER_30S" })]
    public void The_raid_clock_warns_once_at_each_threshold(float duration, string[] expected)
    {
        var settings = DataAsset.Create<GameSettings>();
        settings.m_GameDuration = duration;
        var changed = DataAsset.Create<MatchStatusChangedEvent>();
        var o = new SceneObject("RaidSounds", null, false);
        var sfx = o.AddComponent<GameplaySfx>();
        sfx.m_MatchStatusChangedEvent = changed;
        sfx.m_GameSettings = settings;
        o.SetActive(true);

        var countdown = new MatchStatusCountdownState(settings);
        var phase1 = new MatchStatusGameStatePhase1(null, settings, DataAsset.Create<VoidEvent>(), DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>(),
            DataAsset.Create<IntEvent>(), DataAsset.Create<BoolEvent>());
        // Three changes are raised, one of them from the countdown to itself, yet the start sound
        // is expected once.
        changed.RaiseEvent(null, countdown);
        changed.RaiseEvent(countdown, countdown);
        changed.RaiseEvent(countdown, phase1);
        // The clock starts after the change to this state has been announced, so the sound
        // component already follows it when the first frame ticks.
        new SceneObject("Clock").AddComponent<Clock>().State = phase1;
        // Runs on for thirty seconds, so a warning that repeated in later frames would lengthen
        // the list and fail.
        m_Host.StepSeconds(30);
        Assert.Equal(expected, Posted);
    }

    /// <summary>
    /// Adds nothing of its own, so the test exercises the step logic inherited from CharacterSfx.
    /// </summary>
    private sealed class Feet : CharacterSfx { }

    [Fact]
    public void A_foot_steps_once_below_the_step_threshold_and_is_armed_again_above_the_reset_threshold()
    {
        var walker = new SceneObject("Walker", null, false);
        var feet = walker.AddComponent<Feet>();
        var left = new SceneObject("Left").Transform;
        var right = new SceneObject("Right").Transform;
        left.SetParent(walker.Transform);
        right.SetParent(walker.Transform);
        feet.m_FootStepTransforms = [left, right];
        feet.m_FootstepSetup = DataAsset.Create<AudioFootstepSetup>();
        walker.SetActive(true);
        Quaternion Down() => MathX.Euler(60, 0, 3);
        Quaternion Lifted() => MathX.Euler(10, 0, 30);
        Quaternion Flat() => Quaternion.Identity;

        // Poses both feet and then checks them in one call, so a single check can post up to two
        // steps.
        void Check(Quaternion l, Quaternion r)
        {
            left.Rotation = l;
            right.Rotation = r;
            feet.CheckFootstep(AudioIds.EVENTS.PLAY_SFX_GP_CHAR_FS);
        }

        // A foot lying flat posts nothing even on the very first check, so being armed is not
        // enough for a step.
        Check(Flat(), Lifted());
        Assert.Empty(Posted);
        Check(Down(), Lifted());
        // The same pose again stays silent, because the left foot has stepped and was not lifted
        // in between.
        Check(Down(), Lifted());
        Assert.Single(Posted);
        // Only the right foot is new on the ground, which brings the count from one to two.
        Check(Down(), Down());
        Assert.Equal(2, Posted.Count);
        Check(Lifted(), Down());
        // The left foot was lifted in the check before and steps again, while the right one stayed
        // down and is silent: three in total.
        Check(Down(), Down());
        Assert.Equal(3, Posted.Count);
        // a movement change arms both feet again
        feet.Reset();
        Check(Down(), Down());
        // Both feet are still down, but the reset arms them, so three steps become five.
        Assert.Equal(5, Posted.Count);
        Assert.All(SoundEngine.PostedEvents, p => Assert.Equal(("PLAY_SFX_GP_CHAR_FS", "Walker"), (p.EventName, p.ObjectName)));
    }

    [Fact]
    public void A_monster_spots_the_player_at_most_every_two_seconds_and_never_while_attacking()
    {
        // The monster and its sounds are separate objects, linked only by the behavior assigned
        // below.
        var body = new SceneObject("Brute", null, false);
        var behavior = body.AddComponent<Behavior>();
        var o = new SceneObject("Brute Sounds", null, false);
        var sfx = o.AddComponent<MonsterSfx>();
        var attacks = DataAsset.Create<AttackManager>();
        sfx.m_AttackManager = attacks;
        sfx.m_FootstepSetup = DataAsset.Create<AudioFootstepSetup>();
        var audio = DataAsset.Create<AudioMonster>();
        audio.m_Spot = new EventRef(AudioIds.EVENTS.PLAY_SFX_GP_MONSTER_CICLOP_SPOT);
        audio.m_AttackCast = new EventRef(AudioIds.EVENTS.PLAY_SFX_GP_MONSTER_CICLOP_HIT);
        sfx.m_AudioMonster = audio;
        sfx.m_Behavior = behavior;
        o.SetActive(true);
        var board = behavior.Blackboard;
        // Removes the item before setting it, so that each call is a new sighting and not a
        // refresh of one already on the board.
        void See()
        {
            board.Remove(BlackboardItems.CanSeePlayer);
            board.SetItem(BlackboardItems.CanSeePlayer, 5f);
        }

        // nothing is heard in the first two seconds
        See();
        m_Host.StepSeconds(2.1);
        Assert.Empty(Posted);

        // Sighted at 2.1 seconds, which sounds, and again at 3.1, which falls inside the
        // two-second pause and does not.
        See();
        m_Host.StepSeconds(1);
        See();
        Assert.Single(Posted);
        m_Host.StepSeconds(1.2);
        board.SetItem(BlackboardItems.IsAttacking, 5f);
        // At 4.3 seconds the pause is over, so only the attack can be what keeps this sighting
        // silent.
        See();
        Assert.Single(Posted);
        board.Remove(BlackboardItems.IsAttacking);
        // Sounds at the same moment as the refused sighting, so a sighting during an attack does
        // not start the pause anew.
        See();
        Assert.Equal(2, Posted.Count);

        attacks.NotifyAttackAnimationEvent(body, "cast");
        // Two notices go out, one naming the body and one naming the sound object, and exactly one
        // hit sound is expected.
        attacks.NotifyAttackAnimationEvent(o, "cast");
        Assert.Equal(["PLAY_SFX_GP_MONSTER_CICLOP_SPOT", "PLAY_SFX_GP_MONSTER_CICLOP_SPOT", "PLAY_SFX_GP_MONSTER_CICLOP_HIT"], Posted);
        Assert.All(SoundEngine.PostedEvents, p => Assert.Equal("Brute Sounds", p.ObjectName));

        // sounds switched off during the cooldown listen again two seconds after coming back, the cooldown long over
        m_Host.StepSeconds(2.1);
        See();
        Assert.Equal(3, Posted.Count(e => e == "PLAY_SFX_GP_MONSTER_CICLOP_SPOT"));
        o.SetActive(false);
        m_Host.StepSeconds(1);
        o.SetActive(true);
        // Made right after reactivation and therefore silent. It is not caught up later either:
        // the count is still three 2.1 seconds on.
        See();
        m_Host.StepSeconds(2.1);
        Assert.Equal(3, Posted.Count(e => e == "PLAY_SFX_GP_MONSTER_CICLOP_SPOT"));
        See();
        Assert.Equal(4, Posted.Count(e => e == "PLAY_SFX_GP_MONSTER_CICLOP_SPOT"));
    }

    [Fact]
    public void A_videos_sound_plays_from_its_start_to_its_loop_point_and_its_bank_stays_loaded()
    {
        // a clip of one second: ten pictures at ten a second, decoded by the window's image loader
        var video = Path.Combine(Path.GetTempPath(), $"video-{System.Guid.NewGuid():N}.mp4");
        var picture = Engine.Raylib.RaylibJpegEncoder.Solid(16, 16, 200, 40, 40);
        Mp4MotionJpegWriter.Write(video, 16, 16, 10, Enumerable.Repeat(picture, 10).ToArray());
        // Installed before the player starts, because the clip's pictures are JPEGs that have to
        // be decoded.
        Engine.Raylib.RaylibJpegDecoder.Install();
        try
        {
            var o = new SceneObject("Tutorial Video", null, false);
            var player = o.AddComponent<VideoPlayer>();
            player.Url = video;
            var sound = o.AddComponent<VideoPlayerSound>();
            sound.m_BankRef.m_Value = "SB_SFX_AMB";
            sound.m_AudioEvent.m_PlayEvent = new EventRef(AudioIds.EVENTS.PLAY_SFX_AMB_TELEPORT);
            sound.m_AudioEvent.m_StopEvent = new EventRef(AudioIds.EVENTS.STOP_SFX_AMB_TELEPORT);
            o.SetActive(true);
            Assert.True(SoundEngine.IsRegistered(o));
            player.Play();
            m_Host.StepSeconds(0.5);
            Assert.Equal(["PLAY_SFX_AMB_TELEPORT"], Posted);
            // Reaches 1.5 seconds in a clip of one second, so the end has passed: one stop is
            // posted and no second play.
            m_Host.StepSeconds(1);
            Assert.Equal(["PLAY_SFX_AMB_TELEPORT", "STOP_SFX_AMB_TELEPORT"], Posted);
            EngineObject.Destroy(o);
            // The object's removal is checked only after a further frame has run.
            m_Host.Step();
            Assert.False(SoundEngine.IsRegistered(o));
            // Loaded as SB_SFX_AMB and asked for in lower case, so bank names are matched without
            // regard to case.
            Assert.True(SoundEngine.IsBankLoaded("sb_sfx_amb"));
        }
        finally
        {
            File.Delete(video);
        }
    }

    [Fact]
    public void An_animation_state_plays_its_clip_on_the_objects_source_or_at_its_position()
    {
        var clip = new AudioClip("Audio/Sfx/ui_click.wav");
        var withSource = new SceneObject("Chest");
        withSource.AddComponent<AudioSource>();
        var bare = new SceneObject("Statue");
        bare.Transform.Position = new Vector3(3, 0, 1);
        var sound = new PlaySound { m_AudioClip = clip };

        // With an AudioSource the clip plays on the object itself, while the bare object below
        // plays it as a point sound at its position.
        sound.OnStateEnter(withSource.AddComponent<Animator>(), default, 0);
        sound.OnStateEnter(bare.AddComponent<Animator>(), default, 0);
        // A state without a clip plays nothing, and neither does leaving a state, so these four
        // calls give two plays.
        new PlaySound().OnStateEnter(bare.GetComponent<Animator>()!, default, 0);
        sound.OnStateExit(bare.GetComponent<Animator>()!, default, 0);

        Assert.Equal([("ui_click", "Chest", true), ("ui_click", "(point)", true)], AudioSources.Played.Select(p => (p.ClipName, p.ObjectName, p.OneShot)));
        Assert.Equal(new Vector3(3, 0, 1), AudioSources.Played[1].Position);
        // These clips go through the audio sources and must not show up among the sound engine's
        // events.
        Assert.Empty(SoundEngine.PostedEvents);
    }
}
