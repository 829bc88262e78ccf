using System.Runtime.InteropServices;

namespace Tankline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int Enter = 0, Stay = 1, Leave = 2;
    private const int MoverTrigger = 0, MoverSolid = 1, StaticTrigger = 2, StaticSolid = 3;

    /// <summary>Two colliders inside each other. A is always a trigger; of two triggers, the older one.</summary>
    private struct TriggerPair
    {
        public ColliderState A, B;
        public long Seen;              // the step they were last seen overlapping
        public int RevA, RevB;         // the shapes they were found overlapping with
    }

    private struct TriggerEvent
    {
        public ColliderState A, B;
        public int Kind;
    }

    /// <summary>Pairs inside each other, by <see cref="PairKey"/>.</summary>
    private readonly Dictionary<long, TriggerPair> _inside = new();
    /// <summary>Pairs ended by removing one side: the surviving side still hears its leave.</summary>
    private List<(ColliderState Survivor, Collider Gone)> _orphans = new(), _orphansSending = new();
    private TriggerEvent[] _events = new TriggerEvent[64], _dispatching = new TriggerEvent[64];
    private long[] _eventKeys = new long[64];
    private int[] _eventOrder = new int[64], _dispatchOrder = new int[64];
    private int _eventCount;
    private readonly List<long> _ended = new();

    // Only pairs with a trigger and a body can report: a mover's trigger meets anything not on its own body, a mover's
    // solid meets still triggers, and still colliders never meet each other.
    private readonly SweepList _moverTriggers = new(), _moverSolids = new(), _staticTriggers = new(), _staticSolids = new();
    private bool _sweepListsDirty = true, _staticSweepStale = true;

    private static long PairKey(ColliderState a, ColliderState b) => (long)a.Id << 32 | (uint)b.Id;

    private void UpdateTriggers()
    {
        long stamp = _stepIndex;
        _eventCount = 0;
        if (_sweepListsDirty) RebuildSweepLists();

        if (_moverTriggers.Count + _staticTriggers.Count > 0)
        {
            // moving colliders are looked at every step; still ones only after the sync saw one of them change
            RefreshSweep(_moverTriggers, stamp);
            RefreshSweep(_moverSolids, stamp);
            if (_staticSweepStale)
            {
                _staticSweepStale = false;
                RefreshSweep(_staticTriggers, stamp);
                RefreshSweep(_staticSolids, stamp);
            }

            SweepWithin(_moverTriggers, stamp);
            SweepBetween(_moverTriggers, _moverSolids, stamp);
            SweepBetween(_moverTriggers, _staticTriggers, stamp);
            SweepBetween(_moverTriggers, _staticSolids, stamp);
            SweepBetween(_moverSolids, _staticTriggers, stamp);
            // the same order every run, whatever the positions: by collider age
            if (_eventCount > 1) Array.Sort(_eventKeys, _eventOrder, 0, _eventCount);
        }

        _ended.Clear();
        foreach (var kv in _inside)
            if (kv.Value.Seen != stamp) _ended.Add(kv.Key);
        if (_ended.Count > 1) _ended.Sort();
        foreach (var key in _ended)
        {
            _inside.Remove(key, out var pair);
            AddEvent(key, pair.A, pair.B, Leave);
        }
        _ended.Clear();

        // everything is decided before any game code runs; the callbacks may then change the world freely
        if (_orphans.Count > 0)
        {
            (_orphansSending, _orphans) = (_orphans, _orphansSending);
            foreach (var (survivor, gone) in _orphansSending)
                if (!survivor.Removed) SendTrigger(survivor, gone, Leave);
            _orphansSending.Clear();
        }
        if (_eventCount == 0) return;
        int count = _eventCount;
        (_dispatching, _events) = (_events, _dispatching);
        (_dispatchOrder, _eventOrder) = (_eventOrder, _dispatchOrder);
        _eventCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref _dispatching[_dispatchOrder[i]];
            SendTrigger(e.A, e.B.C, e.Kind);
            SendTrigger(e.B, e.A.C, e.Kind);
        }
        Array.Clear(_dispatching, 0, count);
    }

    private void RebuildSweepLists()
    {
        _sweepListsDirty = false;
        _staticSweepStale = true;
        _moverTriggers.Clear();
        _moverSolids.Clear();
        _staticTriggers.Clear();
        _staticSolids.Clear();
        for (int i = 0; i < _colliderStates.Count; i++)
        {
            var cs = _colliderStates[i];
            switch (cs.SweepKind)
            {
                case MoverTrigger: _moverTriggers.Add(cs); break;
                case MoverSolid: _moverSolids.Add(cs); break;
                case StaticTrigger: _staticTriggers.Add(cs); break;
                case StaticSolid: _staticSolids.Add(cs); break;
                default: _sweepListsDirty = true; break;   // added since the last sync: joins once synced
            }
        }
    }

    private static void RefreshSweep(SweepList list, long stamp)
    {
        for (int i = 0; i < list.Count; i++) ShapeOf(list.Items[i], stamp);
        list.Refresh();
    }

    private void ClearSweepLists()
    {
        _moverTriggers.Clear();
        _moverSolids.Clear();
        _staticTriggers.Clear();
        _staticSolids.Clear();
        _sweepListsDirty = true;
    }

    /// <summary>Every pair of one list whose spans along X overlap.</summary>
    private void SweepWithin(SweepList l, long stamp)
    {
        for (int i = 0; i < l.Count; i++)
        {
            float maxX = l.MaxX[i], minZ = l.MinZ[i], maxZ = l.MaxZ[i];
            for (int j = i + 1; j < l.Count && l.MinX[j] <= maxX; j++)
                if (minZ <= l.MaxZ[j] && maxZ >= l.MinZ[j]) Consider(l.Items[i], l.Items[j], stamp);
        }
    }

    /// <summary>Every pair across two lists whose spans along X overlap: one of the two begins within the other.</summary>
    private void SweepBetween(SweepList a, SweepList b, long stamp)
    {
        if (a.Count == 0 || b.Count == 0) return;
        // pairs apart along Z are passed over here: Consider would turn them away on their bounds
        int start = 0;
        for (int i = 0; i < a.Count; i++)
        {
            float minX = a.MinX[i], maxX = a.MaxX[i], minZ = a.MinZ[i], maxZ = a.MaxZ[i];
            while (start < b.Count && b.MinX[start] < minX) start++;
            for (int j = start; j < b.Count && b.MinX[j] <= maxX; j++)
                if (minZ <= b.MaxZ[j] && maxZ >= b.MinZ[j]) Consider(a.Items[i], b.Items[j], stamp);
        }
        start = 0;
        for (int j = 0; j < b.Count; j++)
        {
            float minX = b.MinX[j], maxX = b.MaxX[j], minZ = b.MinZ[j], maxZ = b.MaxZ[j];
            while (start < a.Count && a.MinX[start] <= minX) start++;
            for (int i = start; i < a.Count && a.MinX[i] <= maxX; i++)
                if (a.MinZ[i] <= maxZ && a.MaxZ[i] >= minZ) Consider(a.Items[i], b.Items[j], stamp);
        }
    }

    private void Consider(ColliderState x, ColliderState y, long stamp)
    {
        if (x.Owner != null && x.Owner == y.Owner) return;       // a body's own colliders
        if (!WorldShape.BoundsOverlap(x.World, y.World)) return;
        bool tx = x.SweepKind is MoverTrigger or StaticTrigger, ty = y.SweepKind is MoverTrigger or StaticTrigger;
        // the trigger comes first; of two triggers, the older one
        var (a, b) = tx && (!ty || x.Id < y.Id) ? (x, y) : (y, x);
        long key = PairKey(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_inside, key);
        bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
        // neither shape changed since they were last found inside each other: they still are
        if (!(known && pair.RevA == a.WorldRev && pair.RevB == b.WorldRev) && !WorldShape.Overlap(a.World, b.World)) return;
        if (!known) pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_inside, key, out _);
        pair.A = a;
        pair.B = b;
        pair.Seen = stamp;
        pair.RevA = a.WorldRev;
        pair.RevB = b.WorldRev;
        AddEvent(key, a, b, known ? Stay : Enter);
    }

    private void AddEvent(long key, ColliderState a, ColliderState b, int kind)
    {
        if (_eventCount == _events.Length)
        {
            Array.Resize(ref _events, _eventCount * 2);
            Array.Resize(ref _dispatching, _eventCount * 2);
            Array.Resize(ref _eventKeys, _eventCount * 2);
            Array.Resize(ref _eventOrder, _eventCount * 2);
            Array.Resize(ref _dispatchOrder, _eventCount * 2);
        }
        // sorted as plain numbers, the events themselves stay put
        _eventKeys[_eventCount] = key;
        _eventOrder[_eventCount] = _eventCount;
        _events[_eventCount++] = new TriggerEvent { A = a, B = b, Kind = kind };
    }

    /// <summary>The collider's world shape this step, recomputed only when its transform or size changed.</summary>
    private static void ShapeOf(ColliderState cs, long stamp)
    {
        if (cs.WorldStep == stamp) return;
        cs.WorldStep = stamp;
        var c = cs.C;
        var v = cs.T.Version;
        var dims = DimsOf(c);
        if (v == cs.WorldVersion && cs.WorldRev != 0 && dims == cs.WorldDims && c.Center == cs.WorldCenter) return;
        cs.World = WorldShape.Of(c);
        cs.WorldVersion = v;
        cs.WorldDims = dims;
        cs.WorldCenter = c.Center;
        cs.WorldRev++;
    }

    /// <summary>Sends one side of a pair's event: to the collider's object, and to its body's object when that differs.</summary>
    private void SendTrigger(ColliderState self, Collider other, int kind)
    {
        if (self.Removed || self.C.IsDestroyed) return;
        var obj = self.C.Object;
        _host.Lifecycle.SendTrigger(obj, other, kind);
        var owner = self.Owner;
        if (owner is { Removed: false } && owner.Body.Object != obj && !owner.Body.IsDestroyed)
            _host.Lifecycle.SendTrigger(owner.Body.Object, other, kind);
    }

    private void DropPairsOf(ColliderState cs)
    {
        _sweepListsDirty = true;
        if (_inside.Count == 0) return;
        _ended.Clear();
        foreach (var kv in _inside)
            if (kv.Value.A == cs || kv.Value.B == cs) _ended.Add(kv.Key);
        foreach (var key in _ended)
        {
            _inside.Remove(key, out var pair);
            var survivor = pair.A == cs ? pair.B : pair.A;
            _orphans.Add((survivor, cs.C));
        }
        _ended.Clear();
    }
}
