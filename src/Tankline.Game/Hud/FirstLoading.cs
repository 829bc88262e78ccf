using Tankline.Game.Scenes;

namespace Tankline.Game.Hud;

/// <summary>The first scene's loading bar: when it is full the main menu is loaded.</summary>
public class FirstLoading : LoadingBar
{
    /// <summary>Kept for the designers; the scene loaded is always the main menu.</summary>
    public string SceneName;

    protected override void Begin()
    {
        LoadingSound?.Play();
        Loadingscreen?.SetActive(true);
    }

    protected override void Finish() => Host.Scenes.Load(GameScenes.MainMenu);
}
