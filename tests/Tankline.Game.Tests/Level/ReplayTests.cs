using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Progress;

namespace Tankline.Game.Tests.Levels;

/// <summary>Levels played one after another in one run of the game, as the result panel's buttons and the menus lead.</summary>
public class ReplayTests
{
    [Fact]
    public void A_level_restarted_then_the_next_and_back_again_is_won_every_time_and_leaves_nothing_behind_in_physics()
    {
        // The first level hides its depot tanker for the end cut-scene: the piece that used to come back to life.
        using var chain = new LevelChain(0);
        var wrong = new List<string>();
        chain.Host.Scenes.Loaded += scene =>
        {
            try { LevelChain.AssertPhysicsHoldsOnlyTheLiveScene(chain.Host); }
            catch (Exception e) { wrong.Add($"after loading {scene.Name}: {e.Message}"); }
        };

        chain.LoadFirst();
        Assert.Equal(0, chain.Play());
        foreach (int level in new[] { 0, 1, 0 }) // restart, next level, back through the menus and garage
        {
            Assert.True(chain.GoTo(level), $"the way to level {level} got stuck");
            Assert.Equal(level, GamePlayHandler.instance.LevelIndex);
            var verdict = chain.Play();
            Assert.True(verdict == 0, $"level {level} played again was not won ({verdict?.ToString() ?? "stuck"}); {string.Join("; ", wrong)}");
        }

        Assert.Empty(wrong);
        Assert.Equal(4 * UIManager.CompletionReward, chain.T.Prefs.GetInt(PlayerData.CoinsKey));
        LevelChain.AssertPhysicsHoldsOnlyTheLiveScene(chain.Host);
    }
}
