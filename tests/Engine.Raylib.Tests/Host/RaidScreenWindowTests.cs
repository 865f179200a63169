using System.Numerics;
using Engine.UI;
using Game.AI.Sensors;
using Game.Foundation.Effects;
using Game.Foundation.Match;
using Game.HUD;
using Game.UIFramework.HUD;

namespace Engine.Raylib.Tests.Host;

/// <summary>What the raid's screen shows in the window: the HUD's buttons with the keys that work them.</summary>
public sealed class RaidScreenWindowTests
{
    private sealed class HudScript
    {
        private int m_Frames;

        public readonly List<(string Text, Vector2 Centre, float Size)> Badges = new();

        public void Frame()
        {
            if (ShippedGameWindow.RaidPlayer() is null) return;
            if (++m_Frames < 60) return;
            foreach (var badge in EngineObject.FindAllOfType<KeyBindingLabel>().Where(b => b.SceneObject.ActiveInHierarchy))
            {
                var corners = badge.GetComponent<RectTransform>()!.GetWorldCorners();
                var c = (corners[0] + corners[2]) / 2;
                Badges.Add((badge.m_Text.Text, new Vector2(c.X, Screen.Height - c.Y), MathF.Abs(corners[2].X - corners[0].X)));
            }
            EngineRuntime.RequestQuit();
        }
    }

    [SkippableFact]
    public void The_gadget_buttons_and_the_interact_button_show_their_keys_on_dark_badges()
    {
        var script = new HudScript();
        var png = ShippedGameWindow.Play(script.Frame, "raid-hud-keys", 3000);
        Assert.Equal(["E", "J", "K"], script.Badges.Select(b => b.Text).Order());
        foreach (var (text, centre, size) in script.Badges)
        {
            // the badge's disc is dark, and its letter, in white, crosses it
            var light = 0;
            var dark = 0;
            for (var dy = -size / 3; dy <= size / 3; dy++)
                for (var dx = -size / 3; dx <= size / 3; dx++)
                {
                    var (r, g, b, _) = png[(int)(centre.X + dx), (int)(centre.Y + dy)];
                    if (r > 200 && g > 200 && b > 200) light++;
                    else if (r < 70 && g < 70 && b < 80) dark++;
                }
            Assert.True(dark > light && light > 5, $"badge {text} at {centre}: {dark} dark and {light} light pixels");
        }
    }

    /// <summary>
    /// In the last phase, once the closing circle is small: the points on the floor inside the monsters' vision cones
    /// that lie well outside the circle, in screen pixels (y from the top), and the circle's radius.
    /// </summary>
    private sealed class ClosingCircleScript
    {
        private float? m_Clock;
        private bool m_Placed;

        public readonly List<Vector2> ConePoints = new();

        public float Radius { get; private set; } = float.NaN;

        private static readonly Vector3[] s_Stands =
        [
            new(0, 0, 0), new(6.5f, 0, 0), new(0, 0, 6.5f), new(-3, 0, -3), new(4, 0, -4), new(5, 0, -6), new(-5.5f, 0, 15.3f), new(0, 0, 10.5f),
        ];

        private static GameSettings Settings => AssetDatabase.Load<GameSettings>("Data/Settings/GameSettings.json");

        public void Restore()
        {
            if (m_Clock is { } c) Settings.m_GameDuration = c;
        }

        public void Frame()
        {
            if (m_Clock is null)
            {
                m_Clock = Settings.m_GameDuration;
                Settings.m_GameDuration = 2f;
            }
            var player = ShippedGameWindow.RaidPlayer() ?? AssetDatabase.Load<Game.Player.PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle;
            if (player is null) return;
            if (EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is not MatchStatusGameStatePhase2 phase) return;
            if (!m_Placed)
            {
                // the player stands a few steps from the hall's monsters, which go on with their rounds unaware
                m_Placed = true;
                player.Effects!.GraceMode = true;
                var monsters = EngineObject.FindAllOfType<Game.AI.Handles.MonsterHandle>().Select(m => m.Transform.Position).ToList();
                var stand = s_Stands.MaxBy(at => monsters.Count(m => Vector3.Distance(m, at) is > 4f and < 8f));
                player.Movement!.Teleport(stand, Quaternion.Identity, 0f);
            }
            var fade = EngineObject.FindFirstOfType<FullscreenFade>()!;
            var radius = FullscreenFade.RadiusFor(fade.m_Settings, phase);
            if (radius > 0.12f) return;
            Radius = radius;
            var halfDiagonal = new Vector2(Screen.Width, Screen.Height).Length() / 2;
            var centre = new Vector2(Screen.Width, Screen.Height) / 2;
            foreach (var cone in EngineObject.FindAllOfType<MeshRenderer>().Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy && r.SceneObject.Name == SightSensor.ConeObjectName))
            {
                var at = cone.Transform.Position + cone.Transform.Forward * 1.5f;
                var s = Camera.Main!.WorldToScreenPoint(at);
                var point = new Vector2(s.X, Screen.Height - s.Y);
                // well outside the circle, on the screen, and clear of the HUD's corners and top bar
                if (Vector2.Distance(point, centre) < (radius + 0.1f) * halfDiagonal) continue;
                if (point.X < 330 || point.X > Screen.Width - 330 || point.Y < 120 || point.Y > Screen.Height - 40) continue;
                ConePoints.Add(point);
            }
            Restore();
            EngineRuntime.RequestQuit();
        }
    }

    [SkippableFact]
    public void The_closing_circle_blacks_out_the_monsters_vision_cones_with_the_rest_of_the_room()
    {
        var script = new ClosingCircleScript();
        Png png;
        try { png = ShippedGameWindow.Play(script.Frame, "raid-closing-circle", 3000); }
        finally { script.Restore(); }
        Assert.True(script.Radius < 0.12f, "the closing circle never got small");
        Assert.NotEmpty(script.ConePoints);
        foreach (var p in script.ConePoints)
        {
            var (r, g, b, _) = png[(int)p.X, (int)p.Y];
            Assert.True(r < 12 && g < 12 && b < 12, $"a vision cone shows through the black at {p}: ({r}, {g}, {b})");
        }
    }

    /// <summary>
    /// The player standing still where the raid starts: one frame with the drawn detection shapes, one without them
    /// (the drawing switched off); the open floor points between the hearing ring and the sight disc's edge, in pixels.
    /// </summary>
    private sealed class SightDiscScript(string with, string without)
    {
        /// <summary>The screen rectangle (pixels, y from the top, a few pixels wider) a box covers.</summary>
        private static Rect ScreenRectOf(Bounds b)
        {
            var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = Camera.Main!.WorldToScreenPoint(corner);
                var p = new Vector2(s.X, Screen.Height - s.Y);
                (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
            }
            return Rect.MinMax(min.X - 4, min.Y - 4, max.X + 4, max.Y + 4);
        }

        private int m_Frames;

        public readonly List<Vector2> Points = new();

        public void Frame()
        {
            if (ShippedGameWindow.RaidPlayer() is not { } player) return;
            m_Frames++;
            if (m_Frames == 1)
            {
                player.Effects!.GraceMode = true;
                foreach (var m in EngineObject.FindAllOfType<Game.AI.Handles.MonsterHandle>()) m.SceneObject.SetActive(false);
                // the loot lies about at random: none of it, nor its prompt, on the floor looked at
                foreach (var pickup in EngineObject.FindAllOfType<Game.World.Loot.SimpleLootInteractable>()) EngineObject.Destroy(pickup.SceneObject);
            }
            else if (m_Frames == 60)
            {
                var detection = player.Detection!;
                var between = (detection.SoundRadius + detection.SightRadius) / 2;
                // what stands on the floor (not the character, not the drawing): its footprint
                var standing = EngineObject.FindAllOfType<MeshRenderer>()
                    .Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy && !r.Transform.IsChildOf(player.Transform))
                    .Select(r => r.Bounds).Where(b => b.Max.Y > 0.05f && b.Min.Y < 1.5f).Select(ScreenRectOf).ToList();
                for (var i = 0; i < 48; i++)
                {
                    var a = i * MathF.Tau / 48;
                    var direction = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    // the character's gaze lights a strip of floor ahead of it, over the disc
                    var forward = player.Transform.Forward with { Y = 0 };
                    if (forward.LengthSquared() > 0 && Vector3.Dot(Vector3.Normalize(forward), direction) > 0.9f) continue;
                    var at = player.Transform.Position + direction * between;
                    var sp = Camera.Main!.WorldToScreenPoint(at);
                    var point = new Vector2(sp.X, Screen.Height - sp.Y);
                    // open floor only: a bench or a crate standing over the point on the screen hides the disc there, as it should
                    if (standing.Any(r => r.Contains(point))) continue;
                    Points.Add(point);
                }
                ShippedGameWindow.Host!.ScreenshotNextFrame(with);
            }
            else if (m_Frames == 62) Game.Foundation.Debugging.Draw.Instance!.SceneObject.SetActive(false);
            else if (m_Frames == 64) ShippedGameWindow.Host!.ScreenshotNextFrame(without);
            else if (m_Frames == 68) EngineRuntime.RequestQuit();
        }
    }

    [SkippableFact]
    public void The_players_sight_disc_tints_the_floor_evenly_without_stripes()
    {
        var with = Path.Combine(Path.GetTempPath(), $"raidmerge-disc-{Guid.NewGuid():N}.png");
        var without = Path.Combine(Path.GetTempPath(), $"raidmerge-floor-{Guid.NewGuid():N}.png");
        var script = new SightDiscScript(with, without);
        try
        {
            ShippedGameWindow.Play(script.Frame, "raid-sight-disc", 3000);
            var (a, b) = (Png.Read(with), Png.Read(without));
            Assert.True(script.Points.Count >= 30, $"only {script.Points.Count} points on open floor");
            var untinted = script.Points.Where(p =>
            {
                var (r1, _, b1, _) = a[(int)p.X, (int)p.Y];
                var (r2, _, b2, _) = b[(int)p.X, (int)p.Y];
                // the yellow tint lifts red against blue
                return (r1 - b1) - (r2 - b2) < 4;
            }).ToList();
            Assert.True(untinted.Count == 0, $"{untinted.Count} of {script.Points.Count} floor points inside the sight disc show the bare floor: {string.Join(" ", untinted)}");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("RAIDMERGE_KEEP_SHOTS") is { Length: > 0 } keep && File.Exists(with) && File.Exists(without))
            {
                File.Copy(with, Path.Combine(keep, "raid-sight-disc-with.png"), true);
                File.Copy(without, Path.Combine(keep, "raid-sight-disc-without.png"), true);
            }
            File.Delete(with);
            File.Delete(without);
        }
    }

    /// <summary>The player standing at a spot in the hall; the screen point of the character's body, in pixels.</summary>
    private sealed class StandScript(Vector3 stand)
    {
        private int m_Frames;

        public Vector2 Body { get; private set; }

        /// <summary>The screen point of the hall's exit hatch, in pixels.</summary>
        public Vector2 Exit { get; private set; }

        /// <summary>The size of the hole cut in each of the named objects' materials (0: none).</summary>
        public readonly Dictionary<string, float> Cut = new();

        public void Frame()
        {
            if (ShippedGameWindow.RaidPlayer() is not { } player) return;
            if (++m_Frames == 1)
            {
                player.Effects!.GraceMode = true;
                foreach (var m in EngineObject.FindAllOfType<Game.AI.Handles.MonsterHandle>()) m.SceneObject.SetActive(false);
                player.Movement!.Teleport(stand, Quaternion.Identity, 0f);
            }
            if (m_Frames < 60) return;
            var sp = Camera.Main!.WorldToScreenPoint(player.Transform.Position + new Vector3(0, 0.9f, 0));
            Body = new Vector2(sp.X, Screen.Height - sp.Y);
            var exit = Camera.Main.WorldToScreenPoint(EngineObject.FindAllOfType<Game.World.Interactables.InteractableExit>().Single(e => e.SceneObject.Name == "Exit Hatch").Transform.Position);
            Exit = new Vector2(exit.X, Screen.Height - exit.Y);
            foreach (var name in new[] { "Foyer Floor", "Foyer South" })
                Cut[name] = EngineObject.FindAllOfType<MeshRenderer>().Single(r => r.SceneObject.Name == name).Materials.Max(m => m.GetFloat("_CutoutSize"));
            EngineRuntime.RequestQuit();
        }
    }

    [SkippableFact]
    public void The_player_stays_in_sight_behind_the_south_wall_through_a_hole_cut_in_it()
    {
        var script = new StandScript(new Vector3(0, 0, -7f));
        var png = ShippedGameWindow.Play(script.Frame, "raid-behind-south-wall", 3000);
        // the scout's suit is blue; the wall is brown
        var (r, g, b, _) = png[(int)script.Body.X, (int)script.Body.Y];
        Assert.True(b > r + 40, $"the body's point {script.Body} shows ({r}, {g}, {b}), not the character");
        // the hole is cut in the wall in front, not in the floor the character stands on
        Assert.True(script.Cut["Foyer South"] > 0f);
        Assert.Equal(0f, script.Cut["Foyer Floor"]);
    }

    [SkippableFact]
    public void The_shut_exit_reads_as_a_grey_hatch_not_a_red_rug()
    {
        var script = new StandScript(new Vector3(2f, 0, -3f));
        var png = ShippedGameWindow.Play(script.Frame, "raid-exit-shut", 3000);
        // beside the middle strap: the hatch's steel
        var (r, g, b, _) = png[(int)script.Exit.X + 6, (int)script.Exit.Y + 4];
        Assert.True(Math.Abs(r - b) < 30 && Math.Abs(r - g) < 30 && r > 40, $"the shut exit at {script.Exit} shows ({r}, {g}, {b})");
    }

    /// <summary>The raid map of the gatehouse shown: each room's name with its height and its box's, and the title.</summary>
    private sealed class RaidMapScript
    {
        private int m_Frames;

        public readonly List<(string Name, float Width, float Height, Rect Box)> Rooms = new();

        public string Title { get; private set; } = "";

        public void Frame()
        {
            if (ShippedGameWindow.RaidPlayer("Data/Scenes/Outskirts/Gatehouse.json") is not { } player) return;
            var hud = EngineObject.FindFirstOfType<HUDMenuViewModel>()!;
            if (++m_Frames == 1)
            {
                player.Effects!.GraceMode = true;
                AssetDatabase.Load<Game.World.Loot.Haul>("Data/Loot/Haul.json").CurrentLevelsData = AssetDatabase.Load<Game.Metagame.Map.LevelsData>("Data/Map/Levels/Gatehouse.json");
                hud.m_GameMap!.Hidden = true;
            }
            if (m_Frames < 20) return;
            foreach (var room in hud.m_GameMap!.m_GameMapsRooms.Rooms)
            {
                var name = (Text)room.m_RoomName!;
                // a name on one line is as wide as it reads; a wrapping one as wide as its box
                var width = name.HorizontalOverflow == HorizontalWrapMode.Overflow ? name.PreferredWidth : name.GetLayout().Width;
                Rooms.Add((name.Text, width, name.PreferredHeight, name.RectTransform.Rect));
            }
            Title = hud.m_GameMap.SceneObject.GetComponentsInChildren<Text>().First(t => t.SceneObject.Name == "Title").Text;
            EngineRuntime.RequestQuit();
        }
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("fr")]
    public void The_gatehouses_raid_map_is_titled_map_and_shows_every_rooms_name_whole(string language)
    {
        var script = new RaidMapScript();
        ShippedGameWindow.Play(script.Frame, "raid-map-gatehouse-" + language, 3000, language: language);
        Assert.Equal(language == "en" ? "Map" : "Plan", script.Title);
        Assert.NotEmpty(script.Rooms);
        foreach (var (name, width, height, box) in script.Rooms)
            Assert.True(name.Length > 0 && width <= box.Width + 1f && height <= box.Height + 1f,
                $"the room name \"{name}\" is {width:0} x {height:0} in a box of {box.Width:0} x {box.Height:0}");
    }
}
