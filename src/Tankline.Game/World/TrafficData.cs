/*
 * Adds nothing to Component, so only its type sets it apart.
 */
using Tankline.Engine;

namespace Tankline.Game.World;

public class TrafficData : Component { }
