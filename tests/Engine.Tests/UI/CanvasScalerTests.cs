using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasScalerTests : UITestBase
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    // a narrow screen keeps the full reference width and gains height
    [InlineData(1280, 960, 1f)]
    [InlineData(1024, 768, 0.8f)]
    // a wide phone keeps the full reference height and gains width
    [InlineData(2400, 1080, 1.5f)]
    public void Expand_fits_the_whole_reference_area_on_every_screen(int width, int height, float scale)
    {
        Screen.Width = width;
        Screen.Height = height;
        var scaler = new SceneObject("Canvas").AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new(1280, 720);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var factor = scaler.ComputeScaleFactor();
        Assert.Equal(scale, factor, 3);
        Assert.True(width / factor >= 1279.9f && height / factor >= 719.9f, $"{width / factor}x{height / factor} is smaller than the reference");
    }
}
