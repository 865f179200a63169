using Game.Navigation;
using Game.UI.Data.Blueprints;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>The shipped game in the window: once the map shows, the top bar's gem counter opens the workshop with its shop.</summary>
public sealed class TopBarShopWindowTests
{
    private sealed class Script : StepScript
    {
        public bool Opened { get; private set; }

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    if (current is not Game.UI.Data.Map.MapMenuViewModel { CanvasGroup.Interactable: true }) return;
                    EngineObject.FindFirstOfType<PlayerInfoViewModel>()!.m_HardCurrencyButton!.Press();
                    m_Step++;
                    break;
                case 1:
                    if (current is not BlueprintsMenuViewModel { CanvasGroup.Interactable: true }) return;
                    Opened = true;
                    // long enough for the popup's fade and its tiles' pictures, however slowly the frames come
                    QuitAfter(1.0f);
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_gem_counter_opens_the_shop_with_its_twelve_packs()
    {
        var script = new Script();
        var png = ShippedGameWindow.Play(script.Frame, "topbar-shop", 2000);
        Assert.True(script.Opened, "the shop did not open from the top bar");
        int tiles = 0;
        // the row of pack tiles across the popup's middle
        for (var y = 330; y < 470 && y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 225 && g > 210 && b > 170) tiles++;
            }
        Assert.True(tiles > 8000, $"no shop tiles ({tiles} cream pixels)");
    }
}
