using Tankline.Engine;

namespace Tankline.Game.Menus;

/// <summary>Swaps the start-up camera for the game content after <see cref="time"/> seconds.</summary>
public class Game_On : Component
{
    public float time;
    public SceneObject Camera;
    public SceneObject Game;

    public override void Start() => Invoke(nameof(onGame), time);

    public void onGame()
    {
        Camera?.SetActive(false);
        Game?.SetActive(true);
    }
}
