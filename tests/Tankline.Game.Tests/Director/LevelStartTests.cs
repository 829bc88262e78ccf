/*
 * Checks what the director has done by the end of the first gameplay frame: which level, truck,
 * textures, trailer and dirt it chose, and how it wired them to the route, traffic, minimap and
 * HUD. The tests share one pattern: create a fixture, set the selection or the objectives, call
 * Load, then read the scene. The settings have to come before Load, as start-up reads them there.
 * Only the last test goes on to run more frames and place the truck again.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Director;

public class LevelStartTests
{
    /// <summary>
    /// The two ends of the fixture's ten levels: index 0 reads as level 1 and index 9 as level 10.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(9, "LEVEL 10")]
    public void The_level_label_counts_from_one(int levelIndex, string label)
    {
        using var f = new GameplayFixture();
        f.Selection.CurrentLevel = levelIndex;
        f.Load();
        Assert.Equal(label, f.Hud.LevelShow.Value);
    }

    [Fact]
    public void Start_up_shows_the_objective_places_the_truck_and_points_the_route_at_the_destination()
    {
        using var f = new GameplayFixture();
        // The second colour, so that a director which ignored the selection and took the first
        // texture would fail below.
        f.Selection.CurrentTruckTexture = 1;
        f.Load();

        Assert.True(f.LevelRoot.ActiveSelf);
        Assert.True(f.Hud.ObjectivePanel.ActiveSelf);
        Assert.False(f.Hud.Timer.ActiveSelf);
        Assert.Equal(f.Director.Objectives[0].ObjectiveTask, f.Hud.ObjectiveText.Value);

        Assert.True(f.Truck.ActiveSelf);
        Assert.Same(f.Truck.Transform, f.Director.PlayerTruck);
        Assert.True(Vector3.Distance(f.Start.Position, f.Truck.Transform.Position) < 1e-3f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(f.Start.Rotation, f.Truck.Transform.Rotation)) > 0.9999f);
        Assert.Same(f.Truck.GetComponent<RigidBody>(), f.Director.Truck_Rig);
        Assert.Same(f.Truck.GetComponent<PlayerManager>(), f.Director.playerManager);

        Assert.Same(f.Truck.Transform, f.Director.MinimapRoute.StartPoint);
        Assert.Same(f.Destination, f.Director.MinimapRoute.Destination);
        Assert.True(f.Route.ActiveSelf);
        Assert.Same(f.Truck.Transform, f.Director.TrafficSystem.Player);
        Assert.Same(f.MinimapCam, f.Director.MinimapInUI.MinimapCamera);
        Assert.Same(f.TruckColours[1], f.Body.GetTexture(GamePlayHandler.ColorMapProperty));

        // The HUD takes the driving view, the controls and the minimap away until the hand-over.
        Assert.Equal(GamePlayHandler.BlindFarClip, f.DrivingCamera.FarClip);
        Assert.False(GameplayFixture.Shown(f.Hud.PlayerTruckControls));
        Assert.False(f.Hud.miniMap.ActiveSelf);
    }

    [Fact]
    public void The_placed_truck_is_driven_by_the_hud_controls()
    {
        using var f = new GameplayFixture();
        // The truck exists only once the scene is being built, so the controller is added from
        // Configure, ahead of the HUD and of the frame in which the truck is placed.
        f.Configure = d => d.TruckList[0].Truck.Object.AddComponent(new Tankline.Packages.VehicleController());
        f.Load();

        var controller = f.Truck.GetComponent<Tankline.Packages.VehicleController>();
        Assert.Same(controller, f.Director.VehicleTruck);
        // The same instance is required: input on the HUD's own controls has to be what the
        // truck's controller reads.
        Assert.Same(f.Hud.PlayerTruckControls.GetComponent<Tankline.Packages.TouchControls>(), controller.Controls);
    }

    [Fact]
    public void Another_mode_leaves_the_level_idle()
    {
        using var f = new GameplayFixture();
        // Mode 1 is a valid index in the fixture and has levels of its own, so this shows the
        // director holding back and not a failed lookup.
        f.Selection.CurrentMode = 1;
        f.Load();

        Assert.False(f.LevelRoot.ActiveSelf);
        Assert.False(f.Hud.ObjectivePanel.ActiveSelf);
        Assert.False(f.Truck.ActiveSelf);
        Assert.Null(f.Director.PlayerTruck);
    }

    /// <summary>
    /// Both sides of the change: index 4 still gets the first map, index 5 gets the second.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void The_tank_map_changes_from_level_index_five(int levelIndex, int mapIndex)
    {
        using var f = new GameplayFixture();
        f.Selection.CurrentLevel = levelIndex;
        f.Load();
        Assert.Same(f.TankMaps[mapIndex], f.Tank.GetTexture(GamePlayHandler.TankMapProperty));
    }

    [Fact]
    public void Testing_mode_keeps_the_authored_indices_and_leaves_the_tank_map_alone()
    {
        // Must be set before Load, because Build passes it on when it creates the director.
        using var f = new GameplayFixture { IsTesting = true };
        f.Selection.CurrentTruckTexture = 0;
        // Selection and director disagree on purpose, colour 0 against 1 and level 7 against 2, so
        // the results show which of them was used.
        f.Selection.CurrentLevel = 7;
        f.Configure = d => { d.TruckTextureIndex = 1; d.LevelIndex = 2; };
        f.Load();

        Assert.Equal(2, f.Director.LevelIndex);
        Assert.Same(f.TruckColours[1], f.Body.GetTexture(GamePlayHandler.ColorMapProperty));
        // In normal play levels 4 and 5 both give the tank a map, so null means that none was
        // assigned at all, not that the first one was chosen.
        Assert.Null(f.Tank.GetTexture(GamePlayHandler.TankMapProperty));
    }

    [Fact]
    public void A_trailer_objective_clones_a_trailer_at_the_hitch_as_a_child_jointed_to_the_truck()
    {
        using var f = new GameplayFixture();
        // The flag is set on the objective inside the callback, so it is in place before the
        // director first sees the objective.
        f.Objectives = g => { var o = g.Objective(ObjectiveType.Trailer); o.isTrailerAttached = true; return new[] { o }; };
        f.Load();

        var trailer = f.Director.PlayerTrailer;
        Assert.NotNull(trailer);
        // The template must stay unused and switched off, so that a later placement can clone it
        // again.
        Assert.NotSame(f.TrailerTemplate.Transform, trailer);
        Assert.Same(f.Truck.Transform, trailer.Parent);
        Assert.True(Vector3.Distance(f.Hitch.Position, trailer.Position) < 1e-3f);
        Assert.True(trailer.Object.ActiveInHierarchy);
        // Being a child of the truck is not enough for the physics: the clone's joint must also
        // name the truck's body, or nothing would couple the two bodies.
        Assert.Same(f.Truck.GetComponent<RigidBody>(), trailer.Object.GetComponent<ConfigurableJoint>().ConnectedBody);
        Assert.False(f.TrailerTemplate.ActiveSelf);
    }

    [Fact]
    public void A_plain_objective_clones_no_trailer()
    {
        using var f = new GameplayFixture().Load();
        Assert.Null(f.Director.PlayerTrailer);
        // Searches the truck's children too, which would reveal a clone that kept the template's
        // name but was not recorded in PlayerTrailer.
        Assert.DoesNotContain(f.Truck.Transform.Children, c => c.Name == f.TrailerTemplate.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Placement_sets_all_five_materials_dirty_or_clean_at_once(bool dirty)
    {
        using var f = new GameplayFixture();
        // The full-dust values differ between all five parts, so a material given another part's
        // values fails the dirty case.
        f.TruckDust = new[] { GameplayFixture.Dust(0.1f, 0.9f, 0.0f, 0.7f), GameplayFixture.Dust(0.0f, 0.3f, 0.05f, 0.4f), GameplayFixture.Dust(0.2f, 1.0f, 0.1f, 0.8f) };
        f.TrailerDust = new[] { GameplayFixture.Dust(0.0f, 0.6f, 0.0f, 0.5f), GameplayFixture.Dust(0.15f, 0.75f, 0.05f, 0.65f) };
        f.Objectives = g => { var o = g.Objective(ObjectiveType.Parking); o.isTruckDirty = dirty; return new[] { o }; };
        f.Load();

        // Spells out the pairing that the director must keep: truck entries for body, glass and
        // tyre, trailer entries for chassis and tank.
        var parts = new (Material M, DustEffect D)[]
        {
            (f.Body, f.TruckDust[0]), (f.Glass, f.TruckDust[1]), (f.Tyre, f.TruckDust[2]), (f.Chassis, f.TrailerDust[0]), (f.Tank, f.TrailerDust[1]),
        };
        foreach (var (m, d) in parts)
        {
            // NaN is the fallback for a property that was never written. With a fallback of 0, the
            // clean chassis, whose expected value is 0, would pass without having been set.
            Assert.Equal(dirty ? d.Full_Dust_RustIntensity_Value : d.No_Dust_RustIntensity_Value, m.GetFloat(Weathering.Rust, float.NaN));
            Assert.Equal(dirty ? d.Full_Dust_DirtIntensity_Value : d.No_Dust_DirtIntensity_Value, m.GetFloat(Weathering.Dirt, float.NaN));
        }
        Assert.Equal(dirty, f.Director.SetTruckDirtyOrNot());
    }

    [Fact]
    public void Placing_a_dirty_objective_after_a_gradual_cleaning_sets_the_full_values_again()
    {
        using var f = new GameplayFixture();
        f.Objectives = g => { var o = g.Objective(ObjectiveType.Parking); o.isTruckDirty = true; return new[] { o }; };
        f.Load();
        f.Director.SlowRemoveDustEffectStart();
        // Twenty frames are 0.625 s, enough for the cleaning to have moved the rust value. The
        // check that follows proves that it did; otherwise the final comparison would hold even if
        // placement wrote nothing.
        f.Frames(20);
        Assert.NotEqual(f.TruckDust[0].Full_Dust_RustIntensity_Value, f.Body.GetFloat(Weathering.Rust));

        // Placed again without a reload, so the full values can come only from this call.
        f.Director.SetTruckPosition();

        Assert.Equal(f.TruckDust[0].Full_Dust_RustIntensity_Value, f.Body.GetFloat(Weathering.Rust));
        Assert.Equal(f.TruckDust[0].Full_Dust_DirtIntensity_Value, f.Body.GetFloat(Weathering.Dirt));
    }
}
