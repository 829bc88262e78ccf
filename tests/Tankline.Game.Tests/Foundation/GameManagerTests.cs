/*
 * Checks that the first GameManager stays the shared instance when a later scene builds another.
 * Two registered scenes each create one, and loading them in turn makes the second meet the first.
 */
using Tankline.Engine;
using Tankline.Game.Gameplay;

namespace Tankline.Game.Tests.Foundation;

public class GameManagerTests
{
    [Fact]
    public void A_second_selection_removes_itself_and_the_first_keeps_the_choices()
    {
        using var t = new TestHost();
        SceneObject second = null;
        t.Host.Scenes.Register("Menu", _ => new SceneObject("Selection").AddComponent<GameManager>());
        // Level 7 differs from the 4 chosen below, so a takeover by the second manager would show
        // in the final comparison.
        t.Host.Scenes.Register("Garage", _ => { second = new SceneObject("Selection"); second.AddComponent(new GameManager { CurrentLevel = 7 }); });

        t.Host.Scenes.LoadNow("Menu");
        var first = GameManager.instance;
        first.CurrentMode = 0;
        first.CurrentLevel = 4;
        first.CurrentTruckIndex = 2;
        first.CurrentTruckTexture = 3;

        t.Host.Scenes.LoadNow("Garage");
        t.Host.Frame(1 / 60f);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal((4, 2, 3), (first.CurrentLevel, first.CurrentTruckIndex, first.CurrentTruckTexture));
    }
}
