/*
 * Opens the pause, win and fail cards in a loaded level and counts the advert requests that reach
 * the platform log. Show opens one card and closes it again, and Requests reads the log back. One
 * test adds an Adscaller before loading; the other leaves it out and expects silence.
 */
using Tankline.Engine;
using Tankline.Game.Services;
using Tankline.Game.Tests.Director;

namespace Tankline.Game.Tests.Hud;

/// <summary>The HUD's pause and level-end cards each ask the advertising layer for one advert per showing.</summary>
public class PanelAdvertTests
{
    /// <summary>
    /// The list is cumulative over the fixture's life, so a second showing is checked against a
    /// total of two.
    /// </summary>
    private static List<string> Requests(GameplayFixture f) => f.Platform.LogLines.Where(l => l.StartsWith("advert:")).ToList();

    /// <summary>
    /// Closes the card and runs a frame before returning, so the next call is a fresh showing. The
    /// win and fail cards come after a splash, hence the wait until the panel is active.
    /// </summary>
    private static void Show(GameplayFixture f, string panel)
    {
        switch (panel)
        {
            case "pause":
                f.Hud.ShowPausePanel();
                f.Frame();
                f.Hud.OnResume();
                f.Frame();
                break;
            case "complete":
                f.Hud.ShowLevelComplete();
                f.FramesUntil(() => f.Hud.LevelCompletedPanel.ActiveSelf);
                f.Hud.LevelCompletedPanel.SetActive(false);
                f.Frame();
                break;
            case "failed":
                f.Hud.ShowLevelFailed();
                f.FramesUntil(() => f.Hud.LevelFailedPanel.ActiveSelf);
                f.Hud.LevelFailedPanel.SetActive(false);
                f.Frame();
                break;
        }
    }

    [Theory]
    [InlineData("pause", "pause")]
    [InlineData("complete", "level end")]
    [InlineData("failed", "level end")]
    public void Each_showing_of_the_card_asks_for_one_advert_of_its_kind(string panel, string moment)
    {
        using var f = new GameplayFixture();
        new SceneObject(f.Host, "Adscaller").AddComponent<Adscaller>();
        f.Load();
        f.Hud.ObjectivePanelHide();
        f.Frame();
        // Loading and starting the level must ask for nothing, or the counts below would be off.
        Assert.Empty(Requests(f));

        Show(f, panel);
        Assert.Equal([$"advert: interstitial requested ({moment}); none is shown"], Requests(f));

        Show(f, panel);
        Assert.Equal(2, Requests(f).Count);
        Assert.All(Requests(f), l => Assert.Contains($"({moment})", l));
    }

    [Fact]
    public void Without_the_advertising_layer_the_cards_still_show_and_nothing_is_asked()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.ObjectivePanelHide();
        f.Frame();
        Show(f, "pause");
        Show(f, "failed");
        Assert.Empty(Requests(f));
    }
}
