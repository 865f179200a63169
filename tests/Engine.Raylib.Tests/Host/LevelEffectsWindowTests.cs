/*
 * Plays one scene effect per theory case in the shipped game's window and proves that it is
 * visible. For maps a shot's name to a Script from LevelDevicesWindowTests, whose set-up runs
 * frame after frame until it returns true. The script then lets the effect play for the given
 * seconds, stops game time, evaluates the claim and compares the frame with and without the
 * claimed piece. Set-ups go through Stand, which holds them back until the raid is under way and
 * times its wait from the static s_Phase1At, so the test clears that field before each shot.
 */
using System.Numerics;
using Game.Foundation.Effects;
using Game.Player;
using Game.World.Devices;
using Game.World.Gadgets;
using static Engine.Raylib.Tests.Host.LevelDevicesWindowTests;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// In the window: the small scene effects the levels place, each while it plays (the attic's music box, sleeping
/// seer, moonlight and hidden hallway; moss bursting into spores; the x-ray technician's gaze; the air gadgets' gust and draw).
/// </summary>
public sealed class LevelEffectsWindowTests
{
    private const string Attic = "Data/Scenes/Manor/ManorAttic.json";
    private const string Gatehouse = "Data/Scenes/Outskirts/Gatehouse.json";
    private const string Cellar = "Data/Scenes/Manor/ManorCellar.json";

    /// <summary>
    /// Single demands exactly one match: a missing or doubled name throws
    /// InvalidOperationException, which the script turns into the shot's fault when it happens
    /// inside a claim.
    /// </summary>
    private static T Named<T>(string name) where T : Component => EngineObject.FindAllOfType<T>().Single(c => c.SceneObject.Name == name);

    private static bool InPhase1 => EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState is Game.Foundation.Match.MatchStatusGameStatePhase1;

    /// <summary>
    /// Time at which Stand first found the player free in phase 1, or null while that has not
    /// happened in the current shot.
    /// </summary>
    private static float? s_Phase1At;

    /// <summary>Puts the player there once the raid's start banner has gone.</summary>
    private static bool Stand(PlayerHandle player, Vector3 at, float yaw = 0f)
    {
        // False means "not yet": the script calls the set-up again on the next frame, so nothing
        // here may move the player before the conditions hold.
        if (!InPhase1 || player.Movement!.IsAutoMoving) return false;
        // Only the first passing frame sets the stamp. Stamped at 10.0 s, the calls before 11.6 s
        // return false and the first one after it teleports the player.
        s_Phase1At ??= Time.TimeSinceStart;
        if (Time.TimeSinceStart - s_Phase1At < 1.6f) return false;
        player.Effects!.GraceMode = true;
        player.Movement!.Teleport(at, MathX.Euler(0, yaw, 0), 0f);
        return true;
    }

    /// <summary>
    /// Each name needs an arm in For, which throws ArgumentException on an unknown one; the same
    /// name is handed to the window as the shot's name.
    /// </summary>
    public static TheoryData<string> Shots => new() { "attic-music-box", "attic-seer-moonlight", "attic-hidden-hallway-closed", "attic-hidden-hallway-open", "gatehouse-moss-burst", "cellar-xray-gaze", "attic-air-gust", "attic-vacuum-draw" };

    /// <summary>
    /// The arguments are the level, the set-up, the seconds the effect plays before the look, and
    /// the claim, which pairs the state that must hold with the object hidden for the second frame.
    /// Stand takes its yaw in degrees.
    /// </summary>
    private static Script For(string shot) => shot switch
    {
        "attic-music-box" => new Script(Attic, p => Stand(p, new Vector3(0.2f, 6, 0.9f), -90), 1.2f,
            p => Claim(Named<TimelinePlayer>("Music Box").IsPlaying, "the music box does not play", "Music Box", "the music box")),
        "attic-seer-moonlight" => new Script(Attic, p => Stand(p, new Vector3(20.5f, 6, -1.5f), -60), 2.5f,
            p => Claim(SceneObject.Find("Gallery Moonlight") is not null, "the gallery has no moonlight", "Sleeping Seer", "the sleeping seer")),
        // the loft's east wall with the hallway's cover still on, then the player inside it
        "attic-hidden-hallway-closed" => new Script(Attic, p => Stand(p, new Vector3(32.0f, 6, -0.5f), 90), 0.8f,
            p => Claim(SceneObject.Find("Hallway Cover") is not null, "the hallway's cover is gone", "Hallway Cover", "the hallway's cover")),
        "attic-hidden-hallway-open" => new Script(Attic, p => Stand(p, new Vector3(36.5f, 6, -0.5f), 90), 0.8f,
            p => Claim(SceneObject.Find("Hallway Cover") is null, "the hallway's cover is still on", "Hallway End", "the hidden hallway's end")),
        "gatehouse-moss-burst" => new Script(Gatehouse, p =>
        {
            var moss = Named<MOSSInteractable>("Yard Moss");
            // The moss is set off only once Stand has succeeded; without this return it would be
            // used on each waiting frame, and the burst would be over or out of step with the 0.35
            // s delay.
            if (!Stand(p, moss.Transform.Position + new Vector3(0, 0, -1.6f))) return false;
            moss.CompleteInteract();
            return true;
        }, 0.35f, p =>
        {
            var burst = SceneObject.Find("Spore Burst")?.GetComponent<ParticleSystem>();
            // Comparing with true makes a missing burst object or particle system count as not
            // playing, since the null-conditional yields null then.
            return Claim(burst?.IsPlaying == true, "the moss's spores do not burst", "Spore Burst", "the spore burst");
        }),
        "cellar-xray-gaze" => new Script(Cellar, p => Stand(p, Named<Game.World.Loot.SimpleLootInteractable>("X-ray Cache").Transform.Position + new Vector3(-1.0f, 0, -0.7f), 90), 1.0f,
            p =>
            {
                // The script catches this exception and reports its message as the shot's fault.
                var eyes = p.GetComponentInChildren<PlayerDetectXRayableObjects>() ?? throw new InvalidOperationException("the character has no x-ray eyes");
                // When the eyes have no vision object of their own, the character's object serves
                // as the piece to hide.
                return Claim(eyes.CurrentLookAtTarget is not null, "the x-ray technician looks at nothing hidden", eyes.m_XRayVisionSceneObject ?? p.SceneObject, "the x-ray gaze");
            }, character: "xray_tech"),
        "attic-air-gust" => new Script(Attic, p =>
        {
            if (!Stand(p, new Vector3(5, 6, -1), 90)) return false;
            var fx = p.GetComponent<AirGadgetLevelFX>()!;
            // Looping keeps the gust blowing through the 0.6 s wait, so that the claim still finds
            // it playing.
            fx.m_AirBlastPS!.Looping = true;
            fx.m_AirBlastPS.Play();
            return true;
        }, 0.6f, p =>
        {
            var gust = p.GetComponent<AirGadgetLevelFX>()!.m_AirBlastPS!;
            return Claim(gust.IsPlaying, "the gust does not blow", gust.SceneObject, "the gust");
        }),
        // the vacuum aimed: what pressing its button sets on the character's animator
        "attic-vacuum-draw" => new Script(Attic, p =>
        {
            if (!Stand(p, new Vector3(5, 6, -1), 90)) return false;
            p.GetComponent<Animator>()!.SetBool("VacuumAim", true);
            return true;
        }, 0.8f, p => Claim(p.GetComponent<Animator>()!.GetBool("VacuumAim"), "the character does not aim the vacuum", p.SceneObject, "the character aiming the vacuum")),
        _ => throw new ArgumentException(shot),
    };

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_level_effect_shows_while_it_plays(string shot)
    {
        // A stamp left from an earlier shot would survive the ??= in Stand, and the banner wait
        // would be measured from the wrong moment.
        s_Phase1At = null;
        For(shot).Shoot(shot);
    }
}
