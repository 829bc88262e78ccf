/*
 * Builds a made-up level that holds one trigger of each TriggerKind and checks what the level
 * builder makes of it. The level is put together in memory and handed to GameplayLevels.Build with
 * the looks from the vehicle catalog. Each trigger is named by ContentNames.Of, and the built
 * objects are found again in Spots by that same name.
 */
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Scenes;
using Tankline.Game.World;

namespace Tankline.Game.Tests.Levels;

public class TriggerKindTests
{
    /// <summary>A level holding one trigger of every kind there is, each 30 m apart along x.</summary>
    private static LevelFile EveryKind()
    {
        // Taken from the enum, so a newly added kind joins the level and the volume check without
        // a change here.
        var kinds = Enum.GetValues<TriggerKind>();
        var level = new LevelFile
        {
            index = 0, name = "Every kind",
            places = new() { ["Next"] = new PlaceData { at = [0, 90] } },
            trailers = [new ParkedTrailerData { name = "Parked", at = [0, -40], yaw = 0 }],
            triggers = [], cutScenes = [], objectives = [], pedestrians = [], traffic = [], autopilot = [],
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            var k = kinds[i];
            // Triggers are 8 m wide and 30 m apart, so they never overlap: the fifth stands at x =
            // 120. The fields at the end are filled only for the kinds that use them here, and
            // "Next" and "Parked" must match the place and trailer declared above.
            level.triggers.Add(new TriggerData
            {
                kind = k, name = ContentNames.Of(k), at = [i * 30f, 0], size = [8, 4, 8], width = 12, kmh = 20,
                type = k is TriggerKind.Destination or TriggerKind.Checkpoint ? nameof(ObjectiveType.Parking) : null,
                next = k == TriggerKind.Checkpoint ? ["Next"] : null,
                trailer = k == TriggerKind.Coupling ? "Parked" : null,
            });
        }
        return level;
    }

    [Fact]
    public void Every_trigger_kind_a_level_can_name_is_built_as_a_trigger_volume()
    {
        using var t = new TestHost();
        var catalog = VehicleCatalog.Load(ContentPaths.Combine(VehicleCatalog.FileName));
        var ctx = new LevelBuildContext
        {
            Catalog = catalog,
            TruckLooks = catalog.Trucks.Select(VehicleFactory.LookOf).ToArray(),
            TrailerLooks = catalog.Trailers.Select(VehicleFactory.LookOf).ToArray(),
        };
        var file = EveryKind();

        var built = GameplayLevels.Build(file, new SceneObject("Levels").Transform, ctx);

        foreach (var kind in Enum.GetValues<TriggerKind>())
        {
            // The search takes in children and inactive objects, so the volume may sit below the
            // named object or start switched off.
            var o = built.Spots[ContentNames.Of(kind)].Object;
            Assert.True(o.GetComponentsInChildren<BoxCollider>(includeInactive: true).Any(c => c.IsTrigger), $"{kind} has no trigger volume");
        }
        // what tells the kinds apart: the tags and components the game looks for
        Assert.Equal(Tags.DustArea, built.Spots["dust"].Object.Tag);
        Assert.Equal(Tags.Finish, built.Spots["fail"].Object.Tag);
        Assert.Equal(Tags.Bridge, built.Spots["bridge"].Object.Tag);
        // The 20 is the kmh given to each trigger in EveryKind, so the two must change together.
        Assert.Equal(20, built.Spots["slow"].Object.GetComponent<AIBrakeZone>().targetSpeed);
        Assert.NotNull(built.Spots["gate"].Object.GetComponent<CheckPointSystem>());
        Assert.NotNull(built.Spots["finishZone"].Object.GetComponent<OnLevelCompleteTrigegr>());
    }
}
