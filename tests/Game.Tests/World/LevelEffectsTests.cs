/*
 * Starts a raid in a shipped level for each small scene effect and watches it on the live objects:
 * particle counts, animator states, materials and transforms. All tests but the x-ray technician's
 * begin with StartAfterTutorial, which ends only when the player has finished walking in; that one
 * first seeds a character on the server and goes through the same steps itself. Caches and server
 * state have to be set before the raid starts, because the player and the level's objects take
 * their state from them. After that a test places the player, steps the host and compares what
 * shows before, during and after the effect.
 */
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Effects;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player.Rooms;
using Game.World.Devices;
using Game.World.Gadgets;

namespace Game.Tests.World;

/// <summary>
/// The small scene effects the levels place, headless on the shipped game: each does its job once for a player who
/// walks up to it (the attic's hidden hallway, music box, sleeping seer and moonlight; the moss bursting where it is
/// destroyed; the x-ray technician's gaze; the air gadgets' particles sped up by their blueprint levels).
/// </summary>
public sealed class LevelEffectsTests : IDisposable
{
    private const string Attic = "Data/Scenes/Manor/ManorAttic.json";

    private readonly ManorRun m_Run = new(0.05);

    public void Dispose() => m_Run.Dispose();

    private HeadlessHost Host => m_Run.Host;

    private PlayerHandle Player => m_Run.Player;

    private static T Named<T>(string name) where T : Component => ManorRun.Named<T>(name);

    private static SceneObject? Find(string name) => EngineObject.FindAllOfType<Transform>().FirstOrDefault(t => t.SceneObject.Name == name)?.SceneObject;

    /// <summary>Waits for the walk in from the level's entry to end (a teleport does not end it).</summary>
    private void WalkedIn() => Assert.True(Host.StepUntil(() => !Player.Movement!.IsAutoMoving, 400), $"still walking in at {Player.Transform.Position}");

    /// <summary>
    /// The order matters: the tutorial is marked complete on the server before the start,
    /// beforeRaid fills caches before the raid, and grace mode needs the player that Start brings
    /// in. The walk in is waited out last, so it cannot carry the player away from where a test
    /// puts them.
    /// </summary>
    private void StartAfterTutorial(string level, Action? beforeRaid = null)
    {
        m_Run.ServerRun.TutorialState = TutorialState.Completed;
        m_Run.Start(beforeRaid, level);
        Player.Effects!.GraceMode = true;
        WalkedIn();
    }

    [Fact]
    public void The_loft_hides_a_hallway_under_its_cover_until_the_player_walks_in_and_the_trigger_is_spent_once_left()
    {
        StartAfterTutorial(Attic);
        var trigger = Named<HiddenHallwayTrigger>("Hidden Hallway Trigger");
        // Kept apart from the trigger because the component is expected to be gone at the end; the
        // object is then asked whether it still carries one.
        var triggerObject = trigger.SceneObject;
        // Fetched now, since the trigger that refers to the cover does not last to the end of the
        // test.
        var cover = trigger.destroyObj!;
        Assert.True(cover.ActiveInHierarchy);
        // the way in is through the gap in the loft's east wall
        m_Run.StandAt(new Vector3(32.5f, 6, -0.5f), 90);
        // Standing at the gap is not enough: the cover must survive these frames and go only once
        // the player walks in.
        Host.StepFrames(5);
        Assert.True(cover.IsAlive());
        Assert.True(m_Run.WalkUntil(Engine.Input.Key.D, () => !cover.IsAlive(), 80), $"the cover stays; player at {Player.Transform.Position}\n{m_Run.Errors}");
        // deeper in, then back out into the loft: the trigger has done its work
        Assert.True(m_Run.WalkUntil(Engine.Input.Key.D, () => Player.Transform.Position.X > 37f, 80), $"player at {Player.Transform.Position}");
        Assert.True(m_Run.WalkUntil(Engine.Input.Key.A, () => Player.Transform.Position.X < 32.5f, 120), $"player at {Player.Transform.Position}");
        Host.StepFrames(3);
        // Only the component has to be gone. It goes after the player has been inside and come out
        // again, so walking in a second time finds no trigger.
        Assert.Null(triggerObject.GetComponent<HiddenHallwayTrigger>());
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_landings_music_box_dances_while_the_player_stands_by_it_and_shuts_when_they_leave()
    {
        StartAfterTutorial(Attic);
        var box = Named<GenericTriggerStop>("Music Box");
        var timeline = box.GetComponent<TimelinePlayer>()!;
        var animator = box.GetComponent<Animator>()!;
        var dancer = box.Transform.Find("Dancer")!;
        // Gives the box some frames to settle, so that a timeline which plays by itself at the
        // start of the level would be caught.
        Host.StepFrames(10);
        Assert.False(timeline.IsPlaying);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shut"));

        // Stands one unit to the +X side and 0.6 towards -Z, facing -X, which is near enough to
        // set off the box without any key.
        m_Run.StandAt(box.Transform.Position + new Vector3(1.0f, 0, -0.6f), -90);
        Assert.True(Host.StepUntil(() => timeline.IsPlaying, 10), $"not playing; player at {Player.Transform.Position}");
        // The timeline and the animator are checked apart, as the lid's state may need some more
        // frames to blend after the timeline has started.
        Assert.True(Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Dancing"), 20));
        // A copy of the rotation, compared half a second later: the state name alone would not
        // show that the figure moves.
        var turnedFrom = dancer.LocalRotation;
        Host.StepSeconds(0.5);
        Assert.True(MathX.Angle(turnedFrom, dancer.LocalRotation) > 30f, "the dancer does not turn");

        // Far enough to leave the box's trigger. Timeline and lid must both go back, again with
        // time allowed for the blend.
        m_Run.StandAt(box.Transform.Position + new Vector3(5f, 0, -2.5f));
        Assert.True(Host.StepUntil(() => !timeline.IsPlaying, 10));
        Assert.True(Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Shut"), 20));
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_gallerys_seer_shifts_between_its_sleeping_poses_every_second()
    {
        StartAfterTutorial(Attic);
        var seer = Named<SeerSleep>("Sleeping Seer");
        var animator = seer.GetComponent<Animator>()!;
        Assert.Same(animator, seer.anim);
        // The order is part of the check: a pose's place in this array is its SleepIndex, so an
        // index of 1 must show "Rolled".
        string[] poses = ["Curled", "Rolled", "Nodding"];
        var seen = new HashSet<string>();
        // Each round steps 1.6 seconds, so the twelve looks cover about nineteen seconds of sleep.
        for (var second = 0; second < 12; second++)
        {
            Host.StepSeconds(1);
            var index = animator.GetInteger("SleepIndex");
            Assert.InRange(index, 0, 2);
            // the pose follows the index it was given (once its blend is over)
            Host.StepSeconds(0.6);
            var state = animator.GetCurrentAnimatorStateInfo(0);
            // Single throws if the animator is in none of the three poses, so a stray state fails
            // here.
            var pose = poses.Single(p => state.IsName(p));
            // The seer may have been given a new index during the 0.6 seconds. If 0 was read and
            // it is now 2, the pose could rightly be either, so it is only recorded; with the
            // index unchanged it must match.
            if (animator.GetInteger("SleepIndex") == index) Assert.Equal(poses[index], pose);
            seen.Add(pose);
        }
        // Two different poses are enough; which two, and in what order, is left open.
        Assert.True(seen.Count >= 2, $"always {string.Join(", ", seen)}");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_gallerys_moonlight_drifts_its_two_leaf_layers_and_renders_its_cookie_again_every_frame()
    {
        StartAfterTutorial(Attic);
        var cookie = Named<LightCookieMotion>("Gallery Moonlight");
        var texture = cookie.m_RenderTexture!;
        var material = texture.Material!;
        Assert.Equal(BuiltInShaders.LightCookie, material.Shader.Name);
        // the pool of light on the floor shows the cookie
        Assert.Same(texture, cookie.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Host.StepFrames(2);
        // Counted from here, so renders made while the level started do not help to reach the
        // number asked for below.
        var renders = texture.UpdateCount;
        // In these vectors X and Y hold the tiling, Z and W the offset. Both layers are read now
        // and again two seconds later.
        var layer1 = material.GetVector("_Tex1_ST");
        var layer2 = material.GetVector("_Tex2_ST");
        Host.StepSeconds(2);
        // Thirty renders in two seconds is at least fifteen a second, which a cookie rendered once
        // or now and then would not reach.
        Assert.True(texture.UpdateCount - renders >= 30, $"rendered {texture.UpdateCount - renders} times in 2 s");
        var moved1 = material.GetVector("_Tex1_ST");
        var moved2 = material.GetVector("_Tex2_ST");
        // tiling stays, the offsets move
        Assert.Equal(new Vector2(1, 1), new Vector2(moved1.X, moved1.Y));
        Assert.Equal(new Vector2(2, 2), new Vector2(moved2.X, moved2.Y));
        Assert.NotEqual(new Vector2(layer1.Z, layer1.W), new Vector2(moved1.Z, moved1.W));
        Assert.NotEqual(new Vector2(layer2.Z, layer2.W), new Vector2(moved2.Z, moved2.W));
        // The first layer's offset has to stay within 0.12 either way, so it sways instead of
        // running off; the extra 0.0001 allows for float rounding.
        Assert.InRange(MathF.Abs(moved1.Z), 0f, 0.12f + 1e-4f);
        Assert.Empty(m_Run.ErrorLines);
    }

    /// <summary>
    /// Each row starts a game of its own, so the moss is whole again every time, even for the two
    /// that share the boathouse.
    /// </summary>
    [Theory]
    [InlineData("Data/Scenes/Outskirts/Gatehouse.json", "Yard Moss")]
    [InlineData("Data/Scenes/Manor/ManorAttic.json", "Loft Moss")]
    [InlineData("Data/Scenes/Marsh/Chapel.json", "Altar Moss")]
    [InlineData("Data/Scenes/Marsh/Boathouse.json", "Jetty Moss")]
    [InlineData("Data/Scenes/Marsh/Boathouse.json", "Shed Moss")]
    public void Moss_bursts_into_spores_once_when_the_player_destroys_it(string level, string name)
    {
        StartAfterTutorial(level);
        var moss = Named<MOSSInteractable>(name);
        var burst = moss.GetComponent<MossDestroyed>()!.ExplosionFX!;
        Host.StepFrames(10);
        // Nothing may burst merely because the level loaded, and the search for the burst below
        // relies on starting from zero.
        Assert.Equal(0, burst.ParticleCount);
        // Not every side of a moss can be reached in every level, so four spots 1.2 away are tried
        // and the first from which the moss becomes the current interactable is kept.
        foreach (var offset in new[] { new Vector3(0, 0, -1.2f), new(-1.2f, 0, 0), new(1.2f, 0, 0), new(0, 0, 1.2f) })
        {
            // Turns the player towards the moss: from (-1.2, 0, 0) Atan2(1.2, 0) gives 90 degrees,
            // facing +X; from (0, 0, -1.2) it gives 0, facing +Z.
            m_Run.StandAt(moss.Transform.Position + offset, MathF.Atan2(-offset.X, -offset.Z) * 180f / MathF.PI);
            if (Player.Collider!.CurrentInteractable == moss) break;
        }
        Assert.Same(moss, Player.Collider!.CurrentInteractable);
        // The key is pressed by hand, not through Hold, so that the frames can be stepped singly
        // and the burst caught in the frame it appears.
        m_Run.Input.Keyboard.Press(Engine.Input.Key.E);
        // Stays at -1 until spores are seen, which also keeps the loop going; after 80 frames
        // without any it is still negative and the check below fails.
        var burstAt = -1;
        for (var frame = 0; frame < 80 && burstAt < 0; frame++)
        {
            Host.StepFrames(1);
            if (burst.ParticleCount > 0) burstAt = frame;
        }
        m_Run.Input.Keyboard.Release(Engine.Input.Key.E);
        Assert.True(burstAt >= 0, $"no spores; moss complete {moss.IsCompleteAsAPuzzle()}\n{m_Run.Errors}");
        Assert.True(moss.IsCompleteAsAPuzzle());
        // Read in the very frame the first spores were seen, so they must come out together and
        // not trickle.
        Assert.True(burst.ParticleCount > 20, $"{burst.ParticleCount} spores");
        // one burst: the spores settle and none follow
        Host.StepSeconds(2.5);
        Assert.Equal(0, burst.ParticleCount);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void Moss_destroyed_in_an_earlier_raid_stays_gone_without_bursting_again()
    {
        var yard = AssetDatabase.Load<Game.Metagame.Map.MossData>("Data/Map/Moss/GatehouseYard.json");
        // Writes the destroyed mark under the moss's own ID before the raid, so the level comes up
        // as if the moss had been cleared in an earlier one.
        StartAfterTutorial("Data/Scenes/Outskirts/Gatehouse.json", () =>
            AssetDatabase.Load<MetagamePersistenceCache>("Data/Metagame/PersistenceCache.json")
                .SetNoExpiryItem(yard.ID, (int)MOSSInteractableModel.MossPersistentTypes.Destroyed));
        var moss = Named<MOSSInteractable>("Yard Moss");
        var burst = moss.GetComponent<MossDestroyed>()!.ExplosionFX!;
        Assert.True(moss.IsCompleteAsAPuzzle());
        Assert.False(moss.m_MossVisual!.ActiveSelf);
        // Looks at each of the 40 frames, since a short burst could come and go between two wider
        // checks.
        for (var frame = 0; frame < 40; frame++)
        {
            Host.StepFrames(1);
            Assert.Equal(0, burst.ParticleCount);
        }
        // The animator must rest in the destroyed state, so the visual is not merely switched off
        // while the moss still acts as grown.
        Assert.True(moss.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(moss.m_DestroyedStateName));
        // the other moss of the yard still grows and bursts as ever
        var tower = Named<MOSSInteractable>("Tower Moss");
        Assert.False(tower.IsCompleteAsAPuzzle());
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_xray_technicians_gaze_turns_to_the_cellars_hidden_gem_and_its_beam_shows_while_it_looks()
    {
        m_Run.ServerRun.TutorialState = TutorialState.Completed;
        // Works on a clone, so the server's own seed message stays as it was. The character is
        // added only if missing, which avoids a double entry, and the seed must be in place before
        // Start.
        var seed = m_Run.ServerRun.Server.Options.NewPlayerSeed!.Messages.OfType<Protos.Player>().First().Clone();
        if (!seed.UnlockedCharacters.Contains("xray_tech")) seed.UnlockedCharacters.Add("xray_tech");
        seed.CurrentCharacter = "xray_tech";
        m_Run.ServerRun.Seed(seed);
        m_Run.Start(level: "Data/Scenes/Manor/ManorCellar.json");
        Player.Effects!.GraceMode = true;
        Assert.Equal(CharacterClass.XrayTech, Player.CharacterClass);
        var detect = Player.GetComponent<PlayerDetectXRayableObjects>()!;
        // the gaze hears the channel the cellar's hidden trap door tells when it is found, so it moves on from it
        var hiddenDoor = EngineObject.FindAllOfType<Game.World.Travel.InteractableHiddenTrapDoor>().First();
        Assert.NotNull(detect.m_HiddenObjectStatusChangedEventChannel);
        Assert.Same(hiddenDoor.m_HiddenObjectStatusChangedEventChannel, detect.m_HiddenObjectStatusChangedEventChannel);
        var gaze = Player.Transform.Find("Head/Gaze")!;
        var beam = Player.Transform.Find("Head/Gaze/X-ray Beam")!.SceneObject;
        var cache = Named<Game.World.Loot.SimpleLootInteractable>("X-ray Cache");
        // The gaze aims at this child and not at the cache itself, so the target is compared with
        // the glint's transform.
        var glint = cache.Transform.Find("X-ray Glint")!;
        WalkedIn();
        // The beam must be out while nothing is in view, or its being lit later would prove
        // nothing.
        Assert.False(beam.ActiveSelf);

        // beside the cavity, facing along the wall: the gaze turns to the gem
        m_Run.StandAt(cache.Transform.Position + new Vector3(-1.0f, 0, -0.7f), 90);
        Assert.True(Host.StepUntil(() => detect.CurrentLookAtTarget == glint, 20), $"looking at {detect.CurrentLookAtTarget?.SceneObject.Name}; player at {Player.Transform.Position}, gem at {glint.Position}, in range {detect.XrayableObjectsInRange.Count}");
        Assert.True(beam.ActiveSelf);
        // The target is set first and the head follows, so it gets a few frames to turn before its
        // direction is measured.
        Host.StepFrames(3);
        var toGem = Vector3.Normalize(glint.Position - gaze.Position);
        // For unit vectors the dot product is the cosine of the angle: above 0.9 puts the gaze
        // within about 26 degrees of the gem, while below 0.8 keeps the body more than about 37
        // degrees off it. Together they show that the gaze turned and not the whole player.
        Assert.True(Vector3.Dot(gaze.Forward, toGem) > 0.9f, $"gaze {gaze.Forward}, to the gem {toGem}");
        Assert.True(Vector3.Dot(Player.Transform.Forward, toGem) < 0.8f, "the body itself faces the gem: nothing to show");

        // walking away: the gaze comes back to rest and the beam goes out
        m_Run.StandAt(cache.Transform.Position + new Vector3(-5f, 0, -3f), 90);
        Assert.True(Host.StepUntil(() => detect.CurrentLookAtTarget is null, 20));
        Host.StepFrames(3);
        Assert.False(beam.ActiveSelf);
        // A cosine above 0.99 allows about 8 degrees, so the gaze has to be all but level with the
        // body again.
        Assert.True(Vector3.Dot(gaze.Forward, Player.Transform.Forward) > 0.99f, $"gaze {gaze.Forward}, body {Player.Transform.Forward}");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_scouts_gaze_does_not_follow_xray_objects()
    {
        StartAfterTutorial("Data/Scenes/Manor/ManorCellar.json");
        // This character carries the detector too, so the component being there is not what tells
        // the two apart.
        var detect = Player.GetComponent<PlayerDetectXRayableObjects>()!;
        var cache = Named<Game.World.Loot.SimpleLootInteractable>("X-ray Cache");
        // The same spot and facing at which the technician's gaze finds the gem, so the character
        // is what differs.
        m_Run.StandAt(cache.Transform.Position + new Vector3(-1.0f, 0, -0.7f), 90);
        Host.StepFrames(10);
        Assert.Null(detect.CurrentLookAtTarget);
        // The objects are not even collected for this character; a missing look target alone could
        // also mean that one was in range and passed over.
        Assert.Empty(detect.XrayableObjectsInRange);
    }

    /// <summary>
    /// A row gives the two levels, then the allowed speeds for each gadget. Levels 3 and 4 ask for
    /// 15 to 25 on the air blast and 20 to 30 on the vacuum. Speeds need not rise with the level:
    /// air blast level 1 allows 5 to 10, level 0 allows 10 to 15. A negative vacuum speed is
    /// expected at the lower levels.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10f, 15f, -10f, -5f)]
    [InlineData(3, 4, 15f, 25f, 20f, 30f)]
    [InlineData(1, 2, 5f, 10f, -10f, -5f)]
    public void The_air_gadgets_particles_fly_as_fast_as_the_players_blueprint_levels_say(int airBlast, int vacuum, float airMin, float airMax, float vacuumMin, float vacuumMax)
    {
        var blueprints = AssetDatabase.Load<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        var air = AssetDatabase.Load<Gadget>("Gadgets/AirBlast.json");
        var suck = AssetDatabase.Load<Gadget>("Gadgets/Vacuum.json");
        // The levels go into the cache before the raid, so the effect component finds them when
        // the player comes in; the two checks after the lookup confirm that it did.
        StartAfterTutorial(Attic, () =>
        {
            blueprints.SetBlueprintLevel(air.ID, airBlast);
            blueprints.SetBlueprintLevel(suck.ID, vacuum);
        });
        var fx = Player.GetComponent<AirGadgetLevelFX>()!;
        Assert.Equal(airBlast, fx.m_AirBlastLevel);
        Assert.Equal(vacuum, fx.m_SuperVacuumLevel);
        // Checked over several frames, so a speed that starts in range and is changed afterwards
        // is caught too.
        for (var i = 0; i < 5; i++)
        {
            Host.StepFrames(1);
            Assert.InRange(fx.m_AirBlastPS!.StartSpeed.Constant, airMin, airMax);
            Assert.InRange(fx.m_SuperVacuumPS!.StartSpeed.Constant, vacuumMin, vacuumMax);
        }
        // the gust and the vacuum's draw are the character's own, at its muzzle
        Assert.Same(Player.SceneObject, fx.m_AirBlastPS!.Transform.Parent!.SceneObject);
        // The system whose speed is set must be the very one shown when aiming; with two separate
        // ones the level would change nothing the player sees.
        Assert.Same(fx.m_SuperVacuumPS, Player.GetComponent<Player_FX>()!.m_VacuumAimFX);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void Aiming_the_vacuum_draws_air_in_at_the_muzzle_until_it_is_let_go()
    {
        StartAfterTutorial(Attic);
        var animator = Player.GetComponent<Animator>()!;
        var draw = Player.GetComponent<AirGadgetLevelFX>()!.m_SuperVacuumPS!;
        Host.StepFrames(5);
        Assert.False(draw.IsPlaying);
        // what pressing the vacuum's button sets on the character's animator
        animator.SetBool("VacuumAim", true);
        // Emitting alone could hold before a single particle is out, so both are required. The
        // message gives the weight of layer 2, as a layer without weight is a likely reason for
        // nothing showing.
        Assert.True(Host.StepUntil(() => draw.IsEmitting && draw.ParticleCount > 0, 30), $"the vacuum draws nothing in: playing {draw.IsPlaying}, effects layer at {animator.GetLayerWeight(2)}");
        Assert.True(animator.GetCurrentAnimatorStateInfo(2).IsName("VacuumAim"));
        animator.SetBool("VacuumAim", false);
        // Asks for the emission to stop, not for an empty count, because particles already drawn
        // in may live on a little after the aim is let go.
        Assert.True(Host.StepUntil(() => !draw.IsEmitting, 30), "the vacuum keeps drawing");
        Assert.True(Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(2).IsName("None"), 40));
        Assert.Empty(m_Run.ErrorLines);
    }
}
