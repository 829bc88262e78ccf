/*
 * Calls one per-frame method on its live, started components, in the order they were added.
 * Components leave by their Live turning false; Run sweeps them out only after its loop, so
 * indexes hold still while calls add or end components.
 */
namespace Tankline.Engine;

/// <summary>A call list that tolerates additions and removals while it runs, without allocating.</summary>
internal sealed class UpdateList
{
    /// <summary>
    /// Index into Calls: 0 runs Update, 1 FixedUpdate, 2 LateUpdate.
    /// </summary>
    private readonly int _slot;
    private readonly List<Component> _items = new();
    private static readonly Action<Component>[] Calls = { static c => c.Update(), static c => c.FixedUpdate(), static c => c.LateUpdate() };

    public UpdateList(int slot) { _slot = slot; }
    public int Count => _items.Count;

    private readonly HashSet<Component> _present = new(ReferenceEqualityComparer.Instance);

    public void Add(Component c)
    {
        // A component revived before a sweep is still in the set, so it keeps its place and isn't
        // called twice.
        if (_present.Add(c)) _items.Add(c);
    }

    public void Run(Lifecycle life)
    {
        // Components added during the loop wait for the next Run.
        int n = _items.Count;
        var call = Calls[_slot];
        bool dead = false;
        var timings = life.Timings;
        if (timings.Enabled)
        {
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c.Live)
                {
                    if (!c.Started) continue;
                    long t = FrameTimings.Now;
                    life.Guard(c, call);
                    timings.AddTo(c.GetType(), t, FrameTimings.Now);
                }
                else dead = true;
            }
        }
        else
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                // A component woken mid-frame waits for its Start (next frame) before any per-frame call.
                if (c.Live) { if (c.Started) life.Guard(c, call); }
                else dead = true;
            }
        // The loop never saw entries past n, so added ones need their own check.
        if (dead || _items.Count > n && HasDead()) Compact();
    }

    private bool HasDead()
    {
        foreach (var c in _items) if (!c.Live) return true;
        return false;
    }

    private void Compact()
    {
        // With live A, dead B, live C, C moves to index 1 and one tail entry is cut.
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c.Live) _items[w++] = c;
            else _present.Remove(c);
        }
        _items.RemoveRange(w, _items.Count - w);
    }
}
