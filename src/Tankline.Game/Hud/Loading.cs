namespace Tankline.Game.Hud;

/// <summary>A loading overlay's bar; the menu that shows it loads the next scene itself.</summary>
public class Loading : LoadingBar
{
    protected override void Begin()
    {
        Loadingscreen?.SetActive(true);
        LoadingSound?.Play();
    }

    protected override void Finish() { }
}
