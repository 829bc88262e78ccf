/*
 * Checks how rust and dirt values are written to truck and trailer materials, either at once or by
 * slow ramps that move one step per frame. Ramp records the body material's pair frame by frame,
 * and WithBody loads a level whose body entry has chosen limits and speeds. The tests go through
 * the director, a wash bay in the scene and the truck component. A step is the speed times 0.01,
 * and a ramp takes its first step in the starting call.
 */
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Director;

public class WeatheringTests
{
    /// <summary>The body material's (rust, dirt) at the call and after each following frame.</summary>
    private static List<(float Rust, float Dirt)> Ramp(GameplayFixture f, Action start, int frames)
    {
        // The first pair is read before a frame runs, as the ramp already steps in the starting
        // call. Asking for 7 pairs therefore advances only 6 frames.
        var seen = new List<(float, float)>();
        start();
        seen.Add((f.Body.GetFloat(Weathering.Rust), f.Body.GetFloat(Weathering.Dirt)));
        for (int i = 1; i < frames; i++)
        {
            f.Frame();
            seen.Add((f.Body.GetFloat(Weathering.Rust), f.Body.GetFloat(Weathering.Dirt)));
        }
        return seen;
    }

    private static GameplayFixture WithBody(DustEffect body)
    {
        var f = new GameplayFixture();
        // The first entry belongs to the body material, the one Ramp reads; the other two keep the
        // fixture's defaults.
        f.TruckDust = new[] { body, GameplayFixture.Dust(), GameplayFixture.Dust() };
        return f.Load();
    }

    [Fact]
    public void Gradual_weathering_steps_rust_one_step_past_its_target_and_dirt_to_its_first_value_above()
    {
        // The arguments are clean rust, weathered rust, clean dirt and weathered dirt. Speed 25
        // gives steps of 0.25, which floats hold exactly, so the lists can be compared without
        // rounding.
        var body = GameplayFixture.Dust(0, 1, 0, 0.5f);
        body.DustEffectSpeed = 25;
        using var f = WithBody(body);

        var seen = Ramp(f, f.Director.SlowDustEffectStart, 7);

        // Reaching the target does not end the ramp, only passing it does: rust goes on from 1.0
        // to 1.25, and dirt from 0.5 to 0.75.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1.0f, 1.25f, 1.25f, 1.25f }, seen.Select(s => s.Rust));
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0.75f, 0.75f, 0.75f, 0.75f }, seen.Select(s => s.Dirt));
    }

    [Fact]
    public void Gradual_cleaning_steps_rust_below_its_clean_value_and_drops_dirt_a_single_step()
    {
        var body = GameplayFixture.Dust(0, 1, 0, 1);
        body.RemoveDustEffectSpeed = 25;
        using var f = WithBody(body);

        var seen = Ramp(f, f.Director.SlowRemoveDustEffectStart, 7);

        // Cleaning starts from the weathered 1 and ends once rust is below 0, so it stops at
        // -0.25.
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, -0.25f, -0.25f, -0.25f }, seen.Select(s => s.Rust));
        // Dirt takes the one step from 1 to 0.75 and then stays, while rust runs on.
        Assert.All(seen, s => Assert.Equal(0.75f, s.Dirt));
    }

    [Fact]
    public void Cleaning_keeps_lowering_dirt_when_its_clean_value_lies_above_the_weathered_one()
    {
        var body = GameplayFixture.Dust(0, 0.5f, 0.6f, 0.4f);
        body.RemoveDustEffectSpeed = 10;
        using var f = WithBody(body);

        var seen = Ramp(f, f.Director.SlowRemoveDustEffectStart, 4);

        // Dirt starts from its weathered 0.4 and falls by 0.1 per frame. Tenths are not exact in
        // floats, hence the rounding.
        Assert.Equal(new[] { 0.3f, 0.2f, 0.1f, 0.0f }, seen.Select(s => MathF.Round(s.Dirt, 4)));
    }

    [Fact]
    public void At_speed_zero_the_ramp_writes_the_same_values_every_frame_and_never_ends()
    {
        var body = GameplayFixture.Dust(0.2f, 1, 0.1f, 0.5f);
        // A step of zero never passes the target, so the ramp has no way to end.
        body.DustEffectSpeed = 0;
        using var f = WithBody(body);
        f.Director.SlowDustEffectStart();
        f.Frames(300);

        // The ramp would not write a 9, so its being gone after one frame shows that the ramp
        // still runs after 300.
        f.Body.SetFloat(Weathering.Rust, 9);
        f.Body.SetFloat(Weathering.Dirt, 9);
        f.Frame();

        Assert.Equal((0.2f, 0.1f), (f.Body.GetFloat(Weathering.Rust), f.Body.GetFloat(Weathering.Dirt)));
    }

    [Fact]
    public void With_the_clean_rust_above_the_weathered_one_both_ramps_end_without_writing()
    {
        var body = GameplayFixture.Dust(0.9f, 0.3f, 0, 0.5f);
        using var f = WithBody(body);
        // The 7 marks the values as untouched: neither the starting calls nor the five frames may
        // replace it.
        f.Body.SetFloat(Weathering.Rust, 7);
        f.Body.SetFloat(Weathering.Dirt, 7);

        f.Director.SlowDustEffectStart();
        f.Director.SlowRemoveDustEffectStart();
        f.Frames(5);

        Assert.Equal((7f, 7f), (f.Body.GetFloat(Weathering.Rust), f.Body.GetFloat(Weathering.Dirt)));
    }

    [Fact]
    public void Gradual_weathering_reaches_every_material_of_the_truck_and_trailer()
    {
        using var f = new GameplayFixture();
        f.TruckDust = new[] { Fast(), Fast(), Fast() };
        f.TrailerDust = new[] { Fast(), Fast() };
        f.Load();

        f.Director.SlowDustEffectStart();
        // Steps of 0.1 pass 1 after about 11 frames, so 40 leave ample room. The ramp ends beyond
        // its target, which is why rust is expected above 1.
        f.Frames(40);

        Assert.All(new[] { f.Body, f.Glass, f.Tyre, f.Chassis, f.Tank }, m => Assert.True(m.GetFloat(Weathering.Rust) > 1f, m.Name));

        static DustEffect Fast()
        {
            var d = GameplayFixture.Dust(0, 1, 0, 1);
            d.DustEffectSpeed = 10;
            return d;
        }
    }

    [Fact]
    public void A_wash_bay_cleans_every_material_of_the_truck_and_trailer_gradually_then_fully()
    {
        using var f = new GameplayFixture();
        f.Objectives = g => { var o = g.Objective(ObjectiveType.washing); o.isTrailerAttached = true; o.isTruckDirty = true; return new[] { o }; };
        f.Load();
        var parts = new[] { f.Body, f.Glass, f.Tyre, f.Chassis, f.Tank };
        Assert.All(parts, m => Assert.Equal((0.8f, 0.6f), (m.GetFloat(Weathering.Rust), m.GetFloat(Weathering.Dirt))));
        f.Truck.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(2.4f, 3f, 7f) });
        var bay = new SceneObject(f.Host, "WashBay");
        bay.Transform.Position = f.Truck.Transform.Position;
        // The trigger is larger than the truck's box on all three axes and shares its position, so
        // the truck stands in the bay without having to drive.
        bay.AddComponent(new BoxCollider { IsTrigger = true, Size = new System.Numerics.Vector3(8, 6, 14) });
        var wash = bay.AddComponent(new Tankline.Game.World.WashingPoint());

        f.Seconds(1);
        // The range leaves out both 0 and 0.8, so the wash must be under way but unfinished.
        Assert.All(parts, m => Assert.InRange(m.GetFloat(Weathering.Rust), 0.01f, 0.7999f));

        // Washed clean, and it stays clean: the slow ramps must not write their values over it.
        f.Seconds(wash.WashSeconds);
        Assert.All(parts, m => Assert.Equal((0f, 0.1f), (m.GetFloat(Weathering.Rust), m.GetFloat(Weathering.Dirt))));
        f.Seconds(2);
        Assert.All(parts, m => Assert.Equal((0f, 0.1f), (m.GetFloat(Weathering.Rust), m.GetFloat(Weathering.Dirt))));
    }

    [Fact]
    public void The_truck_component_weathers_its_own_materials_by_position()
    {
        using var t = new TestHost();
        var materials = Enumerable.Range(0, 5).Select(i => new Material("m" + i, Colour.White)).ToArray();
        // Limits and speeds differ from entry to entry, so a value written to the wrong material
        // would be noticed.
        var entries = materials.Select((m, i) => new DustEffectMaterial
        {
            EffectMaterial = m,
            Start_RustIntensity_Value = 0.01f * i, End_RustIntensity_Value = 0.5f + 0.1f * i,
            StartDirtIntensity_Value = 0.02f * i, EndDirtIntensity_Value = 0.4f + 0.1f * i,
            DustEffectSpeed = 5 + i,
        }).ToArray();
        var weathering = new SceneObject("Lorry").AddComponent(new truck { dustEffectMaterials = entries });

        weathering.InstantAllDustEffect();
        Assert.All(entries, e => Assert.Equal((e.End_RustIntensity_Value, e.EndDirtIntensity_Value), (e.EffectMaterial.GetFloat(Weathering.Rust), e.EffectMaterial.GetFloat(Weathering.Dirt))));

        weathering.InstantRemoveDustOnMaterials();
        Assert.All(entries, e => Assert.Equal((e.Start_RustIntensity_Value, e.StartDirtIntensity_Value), (e.EffectMaterial.GetFloat(Weathering.Rust), e.EffectMaterial.GetFloat(Weathering.Dirt))));

        weathering.SlowDustEffectStart();
        // No frame has run, so this is the first step: 0.04 + 9 * 0.01 = 0.13 for the last entry.
        // The 5 is the number of decimals compared.
        Assert.All(entries, e => Assert.Equal(e.Start_RustIntensity_Value + e.DustEffectSpeed * 0.01f, e.EffectMaterial.GetFloat(Weathering.Rust), 5));
    }
}
