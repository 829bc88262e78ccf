using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>
/// An animated gate: it opens for the truck and its trailer, and for other vehicles while the player is away, and
/// closes behind them.
/// </summary>
public class CheckPointSystem : Component
{
    public Animator DoorAnim;
    public bool IsDoorOpened;
    public bool TruckEnter;
    public bool trailerEnter;
    public bool DnontEffect;

    // Designer fields no logic reads.
    public bool[] isDoorOpen = Array.Empty<bool>();
    public bool TrafficOnSty;
    public int playerCount;
    public PlayerManager playerManager;
    public TrailerController trailerController;

    public const string OpenState = "Open", CloseState = "Close";
    public const float CloseDelay = 1f;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var obj = other.Object;
        if (obj.CompareTag(Tags.Player))
        {
            if (obj.GetComponent<TrailerController>() != null)
            {
                if (!TruckEnter && !trailerEnter)
                {
                    trailerEnter = true;
                    DnontEffect = true;
                    Play(OpenState);
                }
                else trailerEnter = true;
            }
            if (obj.GetComponent<PlayerManager>() != null && !TruckEnter)
            {
                DnontEffect = true;
                TruckEnter = true;
                Play(OpenState);
            }
        }
        else if (obj.Layer == Layers.Traffic && !IsDoorOpened && !DnontEffect)
        {
            IsDoorOpened = true;
            Play(OpenState);
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other != null && other.Object.CompareTag(Tags.Player)) IsDoorOpened = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        var obj = other.Object;
        if (obj.CompareTag(Tags.Player))
        {
            // The tag alone decides: the first player collider to leave closes the gate behind the truck.
            if (trailerEnter && TruckEnter)
            {
                TruckEnter = trailerEnter = DnontEffect = false;
                Invoke(nameof(DelayonExitPlayer), CloseDelay);
            }
            else if (trailerEnter) trailerEnter = false;
            else if (TruckEnter)
            {
                TruckEnter = DnontEffect = false;
                Invoke(nameof(DelayonExitPlayer), CloseDelay);
            }
        }
        else if (obj.Layer == Layers.Traffic && IsDoorOpened && !DnontEffect)
        {
            IsDoorOpened = false;
            Play(CloseState);
        }
    }

    public void DelayonExitPlayer()
    {
        IsDoorOpened = false;
        Play(CloseState);
    }

    /// <summary>A gate without doors, or without the state, keeps its flags and shows nothing.</summary>
    private void Play(string state)
    {
        if (DoorAnim != null && !DoorAnim.IsDestroyed && DoorAnim.States.ContainsKey(state)) DoorAnim.Play(state);
    }
}
