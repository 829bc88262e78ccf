/*
 * Checks two pieces of layout arithmetic without a window: the mapping between window and canvas
 * in UiSpace, and the choice of the next button in InputMapper.Nearest. The mapping is tried on
 * wide, narrow and small windows, while the focus tests walk a grid of buttons built on a bare
 * host.
 */
using System.Numerics;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Engine.UI;

namespace Tankline.Desktop.Tests;

public class LayoutTests
{
    /// <summary>
    /// The canvas covers the whole window with no margins, holds the whole reference screen (so a layout made for
    /// 1280×720 fits), and meets it exactly on one pair of edges.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 720)]
    [InlineData(800, 600)]
    [InlineData(800, 800)]
    public void TheCanvasCoversTheWindowAndHoldsTheReferenceScreen(int w, int h)
    {
        var s = UiSpace.For(w, h);
        Assert.Equal(Vector2.Zero, s.ToScreen(Vector2.Zero));
        var far = s.ToScreen(s.CanvasSize);
        Assert.Equal(w, far.X, 2);
        Assert.Equal(h, far.Y, 2);
        Assert.Equal(Canvas.SizeFor(w, h), s.CanvasSize);
        Assert.True(s.CanvasSize.X >= Canvas.ReferenceSize.X - 0.01f && s.CanvasSize.Y >= Canvas.ReferenceSize.Y - 0.01f);
        // An 800×600 window is scaled by 800 / 1280 = 0.625, giving a canvas of 1280×960 that
        // meets the reference width. At 2560×720 the scale is 1 and the height meets instead.
        Assert.True(MathF.Abs(s.CanvasSize.X - Canvas.ReferenceSize.X) < 0.01f || MathF.Abs(s.CanvasSize.Y - Canvas.ReferenceSize.Y) < 0.01f);
        // A point off the middle on both axes, so that swapped axes or a wrong offset would show
        // in the round trip.
        var p = new Vector2(w * 0.3f, h * 0.7f);
        Assert.Equal(p.X, s.ToScreen(s.ToCanvas(p)).X, 2);
        Assert.Equal(p.Y, s.ToScreen(s.ToCanvas(p)).Y, 2);
    }

    /// <summary>A 3×3 grid of buttons 200 apart around the middle one.</summary>
    private static Button[,] Grid(GameHost host)
    {
        var canvas = new SceneObject(host, "Canvas");
        canvas.AddComponent(new Canvas());
        var grid = new Button[3, 3];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                var o = new SceneObject(host, $"B{x}{y}", canvas.Transform);
                // Indexes 0, 1 and 2 become -200, 0 and 200, with x as the column and y as the
                // row, so grid[1, 1] is in the middle.
                o.Transform.LocalPosition = new Vector3((x - 1) * 200, (y - 1) * 200, 0);
                o.AddComponent(new UIRect { Size = new Vector2(120, 60) });
                grid[x, y] = o.AddComponent(new Button());
            }
        return grid;
    }

    [Theory]
    [InlineData(1, 0, 2, 1)]   // right
    [InlineData(-1, 0, 0, 1)]  // left
    [InlineData(0, 1, 1, 2)]   // down (canvas Y grows downward)
    [InlineData(0, -1, 1, 0)]  // up
    public void FocusMovesToTheNeighbourInTheDirectionPressed(int dx, int dy, int ex, int ey)
    {
        using var host = new GameHost();
        var grid = Grid(host);
        var all = grid.Cast<Button>().ToList();
        // The list holds the starting button too, and Nearest must not return it.
        var next = InputMapper.Nearest(grid[1, 1], all, new Vector2(dx, dy));
        Assert.Same(grid[ex, ey], next);
    }

    [Fact]
    public void FocusStaysPutAtTheEdge()
    {
        using var host = new GameHost();
        var grid = Grid(host);
        // Column 2 is the rightmost, so nothing lies further right. The answer is null, not a wrap
        // round to column 0.
        Assert.Null(InputMapper.Nearest(grid[2, 1], grid.Cast<Button>(), new Vector2(1, 0)));
    }
}
