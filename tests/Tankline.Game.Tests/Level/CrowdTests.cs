/*
 * Runs a level under the autopilot and compares a crowd's state with the truck's distance from it
 * on each frame. Only the build's named spawner is followed, and its people must agree with its
 * flag. Frames close to the switching radius are not judged, and both the near and the far side
 * must be seen for more than 60 frames.
 */
using System.Numerics;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Levels;

/// <summary>The crowds of the shipped map switch on as the truck in play comes near and off as it leaves.</summary>
public class CrowdTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(3, "FairCrowd")]
    [InlineData(0, "DepotCrowd")]
    public void A_crowd_is_on_exactly_while_the_truck_is_near_it(int level, string crowd)
    {
        using var t = new TestHost();
        var options = new LaunchOptions { Level = level, Autoplay = true };
        GameScenes.RegisterAll(t.Host, options);
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host, options));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        var spawner = build.Crowds.Single(c => c.Object.Name == crowd);
        Assert.All(build.Crowds, c => Assert.All(c.ActivePeople, p => Assert.False(p.ActiveSelf)));

        int near = 0, far = 0;
        // NaN means there is no distance from the previous frame. It is set again whenever the
        // truck is missing or inactive, so a distance from before the gap is never compared.
        float before = float.NaN;
        for (int frame = 0; frame < 60 * 60 * 5 && !t.Host.QuitRequested; frame++)
        {
            t.Host.Frame(Dt);
            var truck = build.Director.PlayerTruck;
            if (truck == null || !truck.Object.ActiveInHierarchy) { before = float.NaN; continue; }
            var d = truck.Position - spawner.Transform.Position;
            float distance = new Vector2(d.X, d.Z).Length(), last = before;
            before = distance;
            bool on = spawner.IsPeopleActive;
            // The volume follows the truck a frame behind: judged only where the truck stood on the same side a frame ago.
            if (float.IsNaN(last)) continue;
            // With both distances inside the radius the farther one is judged, otherwise the
            // nearer. Going from 0.3 m outside to 0.3 m inside yields the latter, which falls in
            // the unjudged band from 1.5 m inside to 3 m outside.
            distance = MathF.Max(distance, last) < Crowds.SwitchOnRadius ? MathF.Max(distance, last) : MathF.Min(distance, last);
            if (distance < Crowds.SwitchOnRadius - 1.5f) { Assert.True(on, $"frame {frame}: off with the truck {distance:0.0} m away"); near++; }
            else if (distance > Crowds.SwitchOnRadius + 3f) { Assert.False(on, $"frame {frame}: on with the truck {distance:0.0} m away"); far++; }
            Assert.All(spawner.ActivePeople, p => Assert.Equal(on, p.ActiveSelf));
        }
        Assert.True(near > 60, $"the truck was near the crowd for only {near} frames");
        Assert.True(far > 60, $"the truck was away from the crowd for only {far} frames");
        Assert.Equal(0, options.ExitCode);
    }
}
