using Tankline.Engine;
using Tankline.Game.Scenes;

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
        foreach (var m in all)
        {
            m.SetFloat(Weathering.Rust, 1);
            m.SetFloat(Weathering.Dirt, 1);
        }
        return all;
    }

    private static IEnumerable<MeshRenderer> Weathered(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Material != null && (r.Material.GetFloat(Weathering.Rust) > 0 || r.Material.GetFloat(Weathering.Dirt) > 0));

    [Fact]
    public void After_a_muddy_level_the_menu_and_garage_show_clean_vehicles()
    {
        var dirty = DirtyDrivenLooks();
        try
        {
            using var rig = new MenuRig();
            rig.Open(GameScenes.MainMenu);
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
            foreach (var m in dirty)
            {
                m.SetFloat(Weathering.Rust, 0);
                m.SetFloat(Weathering.Dirt, 0);
            }
        }
    }
}
