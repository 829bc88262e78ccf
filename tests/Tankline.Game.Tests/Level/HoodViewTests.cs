/*
 * Loads the gameplay scene with level 1 and switches the chase camera's HoodView on and off,
 * reading the result from the player truck's mesh renderers and the HUD's look drag. Both tests
 * start from Driving, which hands over a host the caller must dispose, and list the hidden pieces
 * with Hidden. The second test compares the view with HoodCamera enabled against the same view
 * with it disabled.
 */
using Tankline.Engine;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Levels;

/// <summary>The shipped chase camera's hood view goes through its hood-view component.</summary>
public class HoodViewTests
{
    private static (TestHost, GameplayBuild) Driving()
    {
        var t = new TestHost();
        var options = new LaunchOptions { Level = 1 };
        GameScenes.RegisterAll(t.Host, options);
        GameplayBuild build = null;
        // Registered after RegisterAll and before the load, so that loading the scene runs this
        // builder and the build can be captured.
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host, options));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        t.Host.Frames(3, 1f / 60f);
        return (t, build);
    }

    /// <summary>
    /// A piece counts as hidden when its object is active but its renderer is off, so parts
    /// switched off as whole objects are left out.
    /// </summary>
    private static List<MeshRenderer> Hidden(GameplayBuild build) =>
        build.Director.PlayerTruck.Object.GetComponentsInChildren<MeshRenderer>().Where(r => r.Object.ActiveInHierarchy && !r.Enabled).ToList();

    [Fact]
    public void Taking_up_the_hood_view_hides_the_cab_pieces_and_the_look_drag_at_once_and_leaving_brings_both_back()
    {
        var (t, build) = Driving();
        using var _ = t;
        Assert.NotNull(build.Chase.Object.GetComponent<HoodCamera>());
        Assert.Empty(Hidden(build));
        var drag = build.Hud.CameraRotation;
        Assert.True(drag.Enabled);

        build.Chase.HoodView = true;
        var hidden = Hidden(build);
        Assert.NotEmpty(hidden);
        Assert.False(drag.Enabled);
        t.Host.Frame(1f / 60f);
        Assert.Equal(hidden, Hidden(build));

        build.Chase.HoodView = false;
        Assert.Empty(Hidden(build));
        Assert.True(drag.Enabled);
    }

    [Fact]
    public void The_hood_view_looks_as_the_camera_alone_made_it()
    {
        var (t, build) = Driving();
        using var _ = t;
        build.Chase.HoodView = true;
        t.Host.Frame(1f / 60f);
        // The hash code tells renderers with the same name apart; it is stable here because both
        // lists come from one truck in one run.
        var through = Hidden(build).Select(r => r.Object.Name + r.GetHashCode()).ToList();
        var seat = build.Chase.Transform.Position;
        build.Chase.HoodView = false;
        t.Host.Frame(1f / 60f);

        // Without the component the camera hides its blockers itself in its own late step.
        build.Chase.Object.GetComponent<HoodCamera>().Enabled = false;
        build.Chase.HoodView = true;
        t.Host.Frame(1f / 60f);
        Assert.Equal(through, Hidden(build).Select(r => r.Object.Name + r.GetHashCode()));
        Assert.True(System.Numerics.Vector3.Distance(seat, build.Chase.Transform.Position) < 0.05f);
    }
}
