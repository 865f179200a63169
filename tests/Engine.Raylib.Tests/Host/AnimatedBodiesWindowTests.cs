/*
 * Plays three scenes of the shipped game in its window and keeps a picture of each: a brute's
 * attack, the player walking and a hidden object appearing. Each test hands ShippedGameWindow.Play
 * a per-frame callback that returns early until the raid player exists, sets the scene up once,
 * and on later frames watches for the moment worth a picture. It then sets a done flag and asks
 * the engine to quit. The flag is asserted afterwards, so a run that ended without reaching its
 * moment fails. Beyond that the tests check only that the picture has a width, not what it shows.
 */
using System.Numerics;
using Game.AI.Core;

namespace Engine.Raylib.Tests.Host;

/// <summary>The bodies' clips and the effects in the real window: a brute winding up and striking, the player walking, a hidden object fading in.</summary>
public sealed class AnimatedBodiesWindowTests
{
    /// <summary>A brute alone in the gatehouse yard with the player standing before it; quits in the wind-up or just after the strike.</summary>
    private sealed class BruteScript(bool strike)
    {
        /// <summary>
        /// Null until the yard is set up, so it also tells Frame whether the setup has been done.
        /// </summary>
        private Behavior? m_Brute;
        /// <summary>
        /// The frame of the brute's first strike, -1 before it. A strike on frame 500 lets the
        /// script quit from frame 502 on.
        /// </summary>
        private int m_Struck = -1;
        /// <summary>
        /// When the wind-up state was first seen, -1 before that.
        /// </summary>
        private float m_WindUpSince = -1f;

        public bool Done { get; private set; }

        public void Frame()
        {
            if (Done) return;
            var player = ShippedGameWindow.RaidPlayer("Data/Scenes/Outskirts/Gatehouse.json");
            if (player is null) return;
            if (m_Brute is null)
            {
                // The residents are switched off before the brute is made: it carries a Behavior
                // too, so the other way round this loop would switch it off with them.
                foreach (var resident in EngineObject.FindAllOfType<Behavior>()) resident.SceneObject.SetActive(false);
                // at the brute's side, so that the raid camera sees it side on
                player.Movement!.Teleport(new Vector3(1.7f, 0, -5.3f), MathX.Euler(0, -90, 0), 0f);
                var template = AssetDatabase.Load<Game.AI.Spawning.MonsterReferences>("AI/Monsters/ManorMonsters.json")
                    .GetMonster(Game.Foundation.Utilities.MonsterType_GeneratedEnum.MonsterType.Brute)!;
                m_Brute = EngineObject.Instantiate(template, new Vector3(0, 0, -5.3f), Quaternion.Identity).GetComponent<Behavior>();
                // Subscribed once, in the setup frame. The handler passes over other attackers,
                // and the check for a negative m_Struck keeps the first strike when more follow.
                AssetDatabase.Load<Game.AI.Attacks.AttackManager>("Data/Loot/AttackManager.json").AttackAnimationEvent += (_, a) =>
                {
                    if (m_Brute is not null && a.Attacker == m_Brute.SceneObject && m_Struck < 0) m_Struck = Time.FrameCount;
                };
                return;
            }
            var animator = m_Brute.SceneObject.GetComponent<Animator>()!;
            if (!strike)
            {
                if (animator.GetCurrentAnimatorStateInfo(0).IsName("Attack01Prepare"))
                {
                    // The first sighting only starts the clock; a later frame quits once more than
                    // 0.3 s have passed. Seen first at 10.0 s, it quits on the first frame after
                    // 10.3 s that still finds the brute in this state.
                    if (m_WindUpSince < 0f) m_WindUpSince = Time.TimeSinceStart;
                    else if (Time.TimeSinceStart - m_WindUpSince > 0.3f) Quit();
                }
            }
            else if (m_Struck >= 0 && Time.FrameCount >= m_Struck + 2) Quit();
        }

        private void Quit()
        {
            Done = true;
            EngineRuntime.RequestQuit();
        }
    }

    [SkippableTheory]
    [InlineData(false, "brute-wind-up")]
    [InlineData(true, "brute-strike")]
    public void A_brute_winds_up_and_strikes(bool strike, string name)
    {
        var script = new BruteScript(strike);
        var png = ShippedGameWindow.Play(script.Frame, name, 3000);
        Assert.True(script.Done, "the brute never got there");
        Assert.True(png.Width > 0);
    }

    [SkippableFact]
    public void The_player_walks_across_the_yard()
    {
        // The start of the walk; null means the player has not been placed yet.
        Vector3? from = null;
        var done = false;
        var png = ShippedGameWindow.Play(() =>
        {
            if (done) return;
            var player = ShippedGameWindow.RaidPlayer("Data/Scenes/Outskirts/Gatehouse.json");
            if (player is null) return;
            if (from is null)
            {
                foreach (var resident in EngineObject.FindAllOfType<Behavior>()) resident.SceneObject.SetActive(false);
                player.Movement!.Teleport(new Vector3(-3f, 0, -4f), Quaternion.Identity, 0f);
                from = new Vector3(-3f, 0, -4f);
                // walked along by the game's own auto-move, as an auto-move zone walks the player
                player.Movement.SetMoveTowardsDirection(Vector3.UnitX, true);
                return;
            }
            // a picture once well under way
            if (Vector3.Distance(from.Value, player.Transform.Position) > 3.3f)
            {
                done = true;
                EngineRuntime.RequestQuit();
            }
        }, "player-walking", 3000);
        Assert.True(done, "the player never walked");
        Assert.True(png.Width > 0);
    }

    [SkippableFact]
    public void A_hidden_object_fades_in_when_touched()
    {
        // The time the player was put beside the vase, negative until then. The picture is due
        // once more than 0.9 s have passed since.
        float touchedAt = -1f;
        var done = false;
        var png = ShippedGameWindow.Play(() =>
        {
            if (done) return;
            var player = ShippedGameWindow.RaidPlayer();
            if (player is null) return;
            if (touchedAt < 0f)
            {
                player.Effects!.GraceMode = true;
                // right beside the dusty vase that waits to be found
                player.Movement!.Teleport(new Vector3(-15.9f, 0, -1.5f), MathX.Euler(0, -90, 0), 0f);
                touchedAt = Time.TimeSinceStart;
            }
            else if (Time.TimeSinceStart - touchedAt > 0.9f)
            {
                done = true;
                EngineRuntime.RequestQuit();
            }
        }, "hidden-object-fading", 3000);
        Assert.True(done);
        Assert.True(png.Width > 0);
    }
}
