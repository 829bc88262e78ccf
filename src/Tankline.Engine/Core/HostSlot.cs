using System.Runtime.CompilerServices;

namespace Tankline.Engine;

/// <summary>
/// A single-instance slot reached statically, as the game's controllers are: it holds one value for each game host,
/// the host being the one this thread runs (<see cref="GameHost.Current"/>). The game runs one host, so the slot
/// holds the one instance; hosts side by side (tests) each see their own, and a new host starts with the slot empty.
/// With no host on the thread it reads as empty and ignores writes.
/// </summary>
public sealed class HostSlot<T>
{
    private sealed class Box { public T? Value; }
    private readonly ConditionalWeakTable<GameHost, Box> _byHost = new();

    public T? Value
    {
        get => GameHost.Current is { } host && _byHost.TryGetValue(host, out var box) ? box.Value : default;
        set
        {
            if (GameHost.Current is { } host) _byHost.GetValue(host, static _ => new Box()).Value = value;
        }
    }
}
