using System.Numerics;
using Engine.UI;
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
}
