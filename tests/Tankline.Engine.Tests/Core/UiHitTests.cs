/*
 * Builds a small UI scene per case and asks UiHitTest.ButtonAt which button a press at a given
 * point reaches and which object lies topmost there. The private helpers make the canvases, the
 * sized elements and the full-stretch overlay. Each test creates its host first, because the
 * objects are later found through the scene roots of that host.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Engine.Rendering;

namespace Tankline.Engine.Tests;

public class UiHitTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Each value changes one thing against the plain button of None. ButtonScaledToZero alters the
    /// button itself and adds no overlay.
    /// </summary>
    public enum Cover { None, Catching, PassThrough, ScaledToZero, Inactive, ButtonScaledToZero, HigherCanvas, LowerCanvas, ChildIcon }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Catching, false)]
    [InlineData(Cover.PassThrough, true)]
    [InlineData(Cover.ScaledToZero, true)]
    [InlineData(Cover.Inactive, true)]
    [InlineData(Cover.ButtonScaledToZero, false)]
    [InlineData(Cover.HigherCanvas, false)]
    [InlineData(Cover.LowerCanvas, true)]
    [InlineData(Cover.ChildIcon, true)]
    public void APressReachesTheButtonUnlessATouchCatchingImageLiesOnTop(Cover cover, bool reachesButton)
    {
        using var host = Kit.Host();
        var canvas = Canvas("hud", 0);
        var buttonObject = Element("brake", canvas.Transform, new Vector2(200, 80));
        var button = buttonObject.AddComponent(new Button());
        buttonObject.AddComponent(new Image());

        switch (cover)
        {
            case Cover.Catching: Overlay(canvas); break;
            case Cover.PassThrough: Overlay(canvas).GetComponent<Image>().RaycastTarget = false; break;
            case Cover.ScaledToZero: Overlay(canvas).Transform.LocalScale = Vector3.Zero; break;
            case Cover.Inactive: Overlay(canvas).SetActive(false); break;
            case Cover.ButtonScaledToZero: buttonObject.Transform.LocalScale = Vector3.Zero; break;
            case Cover.HigherCanvas: Overlay(Canvas("popup", 5)); break;
            // Sort order -5 puts this overlay under the hud's 0 although it is created after the
            // button, so canvas order decides here and not creation order.
            case Cover.LowerCanvas: Overlay(Canvas("backdrop", -5)); break;
            case Cover.ChildIcon: Element("icon", buttonObject.Transform, new Vector2(40, 40)).AddComponent(new Image()); break;
        }

        var hit = UiHitTest.ButtonAt(host.Scenes.AllRoots(), Centre, out var topmost);

        Assert.Equal(reachesButton ? button : null, hit);
        // A button scaled to zero is missed without an overlay being present, so there is no
        // "cover" to expect in that case.
        if (!reachesButton && cover != Cover.ButtonScaledToZero) Assert.Equal("cover", topmost.Name);
    }

    [Fact]
    public void APressBesideTheButtonReachesNothing()
    {
        using var host = Kit.Host();
        var canvas = Canvas("hud", 0);
        Element("brake", canvas.Transform, new Vector2(200, 80)).AddComponent(new Button());
        Assert.Null(UiHitTest.ButtonAt(host.Scenes.AllRoots(), Centre + new Vector2(101, 0), out var topmost));
        Assert.Null(topmost);
        // The 200 by 80 button reaches 100 to each side and 40 up and down from its centre: 101
        // across misses, while (99, 39) is just inside the corner.
        Assert.NotNull(UiHitTest.ButtonAt(host.Scenes.AllRoots(), Centre + new Vector2(99, 39), out _));
    }

    private static SceneObject Canvas(string name, int order)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = order });
        return o;
    }

    private static SceneObject Element(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UIRect { Size = size });
        return o;
    }

    /// <summary>
    /// The name "cover" is what the theory compares topmost with. Half-transparent black still
    /// catches a press, as the Catching case shows.
    /// </summary>
    private static SceneObject Overlay(SceneObject canvas)
    {
        var o = new SceneObject("cover", canvas.Transform);
        o.AddComponent(new UIRect { Stretch = true });
        o.AddComponent(new Image { Colour = new Colour(0, 0, 0, 0.5f) });
        return o;
    }
}
