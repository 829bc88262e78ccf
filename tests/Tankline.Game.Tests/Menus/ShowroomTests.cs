/*
 * Checks how the main menu's turntable and the garage look, by reading materials, textures and
 * lights from the scenes a MenuRig opens; no image is rendered or compared. The first test puts
 * rust and dirt on the materials used for driving and expects none of it on the vehicles on show.
 * The second reads the garage's floor, posters and point lights. DirtyDrivenLooks changes
 * materials that VehicleFactory hands out, so whoever calls it has to set them back to 0.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Menus;

public class ShowroomTests
{
    /// <summary>Every material of the driven trucks' and trailers' looks, as a muddy level leaves them.</summary>
    private static List<Material> DirtyDrivenLooks()
    {
        var catalog = VehicleCatalog.Load();
        var all = new List<Material>();
        foreach (var t in catalog.Trucks)
        {
            var l = VehicleFactory.LookOf(t);
            all.AddRange([l.Body, l.Glass, l.Tyre, l.Trim, l.Chassis, l.Grille]);
        }
        foreach (var t in catalog.Trailers)
        {
            var l = VehicleFactory.LookOf(t);
            all.AddRange([l.Chassis, l.Tank, l.Tyre, l.Trim, l.Walkway]);
        }
        // Both values go to 1 on every collected material, so a showroom part that used one of
        // them directly would be found by Weathered.
        foreach (var m in all)
        {
            m.SetFloat(Weathering.Rust, 1);
            m.SetFloat(Weathering.Dirt, 1);
        }
        return all;
    }

    /// <summary>
    /// Either value above 0 counts as weathered. Inactive objects are searched too, so a vehicle
    /// that is not on display at the moment is still checked, and renderers without a material are
    /// skipped.
    /// </summary>
    private static IEnumerable<MeshRenderer> Weathered(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Material != null && (r.Material.GetFloat(Weathering.Rust) > 0 || r.Material.GetFloat(Weathering.Dirt) > 0));

    [Fact]
    public void After_a_muddy_level_the_menu_and_garage_show_clean_vehicles()
    {
        // The dirt has to be there before the scenes are built, otherwise copies made from clean
        // materials would pass without proving anything.
        var dirty = DirtyDrivenLooks();
        try
        {
            using var rig = new MenuRig();
            rig.Open(GameScenes.MainMenu);
            // Selecting the names makes a failing assertion list the dirty parts.
            Assert.Empty(Weathered(rig.Find("Turntable")).Select(r => r.Name));

            rig.Open(GameScenes.TruckSelection);
            var garage = TruckSelectionHandler.instance;
            foreach (var stand in garage.TruckList.Concat(garage.TrailersList))
                Assert.Empty(Weathered(stand).Select(r => $"{stand.Name}/{r.Name}"));
            // The level's own materials keep their dust: the showroom has copies, it did not wash the truck.
            Assert.All(dirty, m => Assert.Equal(1, m.GetFloat(Weathering.Rust)));
        }
        finally
        {
            // Undone in a finally block, so a failed assertion does not leave the dirt for other
            // tests that use the same looks.
            foreach (var m in dirty)
            {
                m.SetFloat(Weathering.Rust, 0);
                m.SetFloat(Weathering.Dirt, 0);
            }
        }
    }

    [Fact]
    public void The_showroom_has_a_patterned_floor_lettered_posters_turned_to_the_camera_and_a_warm_light_among_its_spots()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.TruckSelection);
        rig.Frames(3);
        var roots = rig.Host.Scenes.ActiveScene.Roots;
        var renderers = roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>()).ToList();
        var camera = rig.Find("ShowroomCamera").Transform.Position;

        // Single also fails the test when there is no floor or more than one.
        var floor = renderers.Single(r => r.Object.Name == "Floor");
        Assert.Equal(TexturePattern.Tiles, floor.Material.GetTexture(GamePlayHandler.ColorMapProperty)?.Pattern);
        var posters = renderers.Where(r => r.Object.Name == "Poster").ToList();
        Assert.True(posters.Count >= 3, "posters hang along the back wall");
        // As many distinct texts as posters means that no two say the same.
        Assert.Equal(posters.Count, posters.Select(p => p.Material.GetTexture(GamePlayHandler.ColorMapProperty)?.Text).Distinct().Count());
        foreach (var p in posters)
        {
            var words = p.Material.GetTexture(GamePlayHandler.ColorMapProperty);
            Assert.Equal(TexturePattern.Lettering, words.Pattern);
            Assert.False(string.IsNullOrWhiteSpace(words.Text));
            // lettering reads from the face's -z side: that side must look at the camera
            var reads = Vector3.Transform(-Vector3.UnitZ, p.Transform.Rotation);
            // Both vectors have length 1, so a dot product above 0.5 means the lettered side
            // points less than 60 degrees away from the camera.
            Assert.True(Vector3.Dot(reads, Vector3.Normalize(camera - p.Transform.Position)) > 0.5f, $"'{words.Text}' turns its words away from the camera");
        }
        var spots = roots.SelectMany(r => r.GetComponentsInChildren<Light>()).Where(l => l.Kind == LightKind.Point).ToList();
        // Warm here means red more than twice blue: red 1 with blue 0.4 passes, with blue 0.5 it
        // does not. The next line asks for a strongly blue light as well, so the warm one is not
        // the whole lighting.
        Assert.Contains(spots, l => l.Colour.R > l.Colour.B * 2);
        Assert.Contains(spots, l => l.Colour.B > 0.8f);
    }
}
