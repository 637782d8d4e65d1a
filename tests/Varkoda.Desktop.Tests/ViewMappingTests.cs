/*
 * Checks the mapping from window pixels to a 1080 by 1920 design space centred on the origin with
 * y up. The renderer is given null because only its window arithmetic is used here.
 */
using System.Numerics;
using Varkoda.Desktop.Drawing;

namespace Varkoda.Desktop.Tests;

public class ViewMappingTests
{
    [Theory]
    [InlineData(540, 960, 270, 480, 0, 0)]
    [InlineData(540, 960, 0, 0, -540, 960)]
    [InlineData(540, 960, 540, 960, 540, -960)]
    // A landscape window: bars left and right, the design space 600 pixels high in the middle.
    [InlineData(800, 600, 400, 0, 0, 960)]
    [InlineData(800, 600, 400 - 168.75f, 600, -540, -960)]
    [InlineData(1080, 2400, 540, 240, 0, 960)]
    public void Window_pixels_map_to_design_units_with_y_up_from_the_centre(int w, int h, float px, float py, float dx, float dy)
    {
        var r = new SceneRenderer(null!);
        r.SetWindow(w, h);
        var d = r.ToDesign(new Vector2(px, py));
        Assert.Equal(dx, d.X, 0.01f);
        Assert.Equal(dy, d.Y, 0.01f);
    }

    [Fact]
    public void The_design_space_is_letterboxed_not_stretched()
    {
        var r = new SceneRenderer(null!);
        r.SetWindow(800, 600);
        // The smaller ratio wins: 600/1920 = 0.3125 against 800/1080. The view is then 1080 ×
        // 0.3125 = 337.5 wide, leaving (800 − 337.5) / 2 = 231.25 on each side.
        Assert.Equal(600f / 1920f, r.Zoom, 1e-5f);
        Assert.Equal(338f, r.Viewport.Width, 1f);
        Assert.Equal(600f, r.Viewport.Height, 1f);
        Assert.Equal(231f, r.Viewport.X, 1f);
    }
}
