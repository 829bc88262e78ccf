using System.Numerics;
using Tankline.Desktop.Ui;
using Tankline.Engine;

namespace Tankline.Desktop.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 720)]
    [InlineData(800, 800)]
    public void TheReferenceCanvasFitsWhollyAndCentredInAnyWindow(int w, int h)
    {
        var s = UiSpace.For(w, h);
        var topLeft = s.ToScreen(Vector2.Zero);
        var bottomRight = s.ToScreen(Canvas.ReferenceSize);
        Assert.InRange(topLeft.X, -0.01f, w);
        Assert.InRange(topLeft.Y, -0.01f, h);
        Assert.InRange(bottomRight.X, 0, w + 0.01f);
        Assert.InRange(bottomRight.Y, 0, h + 0.01f);
        // one pair of edges touches the window; the margins on the other pair are equal
        Assert.True(MathF.Abs(topLeft.X) < 0.01f || MathF.Abs(topLeft.Y) < 0.01f);
        Assert.Equal(topLeft.X, w - bottomRight.X, 2);
        Assert.Equal(topLeft.Y, h - bottomRight.Y, 2);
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
        var next = InputMapper.Nearest(grid[1, 1], all, new Vector2(dx, dy));
        Assert.Same(grid[ex, ey], next);
    }

    [Fact]
    public void FocusStaysPutAtTheEdge()
    {
        using var host = new GameHost();
        var grid = Grid(host);
        Assert.Null(InputMapper.Nearest(grid[2, 1], grid.Cast<Button>(), new Vector2(1, 0)));
    }
}
