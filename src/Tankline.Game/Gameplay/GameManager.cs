using Tankline.Engine;

namespace Tankline.Game.Gameplay;

/// <summary>The play selection: what the menus and garage chose, carried into the gameplay scene.</summary>
public class GameManager : Component
{
    private static readonly HostSlot<GameManager> Slot = new();
    public static GameManager instance { get => Slot.Value; set => Slot.Value = value; }

    public int CurrentLevel;
    public int CurrentMode;
    public int CurrentTruckIndex;
    public int CurrentTrailerIndex;
    public int CurrentTruckTexture;
    public int CurrentTrailerTexture;

    public override void Awake()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            // The first selection stays in service with the player's choices.
            Object.Destroy();
            return;
        }
        instance = this;
        Object.KeepAcrossSceneLoads();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
