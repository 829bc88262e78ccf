using Tankline.Engine;
using Tankline.Engine.Animation;

namespace Tankline.Game.World;

/// <summary>Plays one animation state as soon as its object is active (the fair's rides).</summary>
public sealed class PlayOnEnable : Component
{
    public string State;

    public override void OnEnable()
    {
        var a = GetComponent<Animator>();
        if (a != null && State != null && a.States.ContainsKey(State)) a.Play(State);
    }
}
