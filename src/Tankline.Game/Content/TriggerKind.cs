namespace Tankline.Game.Content;

/// <summary>What a level's trigger does when the truck (or traffic) enters it.</summary>
public enum TriggerKind
{
    /// <summary>One-shot destination point: freezes the truck and reports its type.</summary>
    Destination,
    /// <summary>Travelling destination: reports, plays a transition and moves to its next place.</summary>
    Checkpoint,
    /// <summary>Coupling guide in front of a parked trailer; with a type it also reports (Trailer).</summary>
    Coupling,
    /// <summary>Gate that opens for the truck and traffic.</summary>
    Gate,
    /// <summary>Dirt zone.</summary>
    Dust,
    /// <summary>Holds the truck, then places it at the current objective's start.</summary>
    Changer,
    /// <summary>Brakes the truck to rest.</summary>
    FinishZone,
    /// <summary>Fail zone.</summary>
    Fail,
    /// <summary>Underpass: the chase view drops lower.</summary>
    Bridge,
    /// <summary>Zone where AI drivers keep to its speed.</summary>
    Slow,
}
