/*
 * Tween queues items here, and Update advances them each frame by the host's delta time, writing
 * the eased value to the target until the duration is reached. Each host gets one runner, created
 * by For on first use and found again through a weak table, so the table itself does not keep a
 * host alive.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;

namespace Tankline.Packages;

/// <summary>Runs the tweens of one host; lives on its own object that is kept across scene loads.</summary>
public sealed class TweenRunner : Component
{
    internal sealed class Item
    {
        public int Kind; // 0 move, 1 fill
        public Transform? Transform; // a move's
        public Image? Image;         // a fill's
        public required SceneObject Target;
        public Vector3 From, To;
        public float FromF, ToF;
        public float Duration, Elapsed;
        public long StartFrame;
    }

    private readonly List<Item> _items = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, TweenRunner> Runners = new();

    public int Running => _items.Count;

    /// <summary>
    /// A destroyed runner counts as none, so For builds a new one and overwrites the stale entry.
    /// </summary>
    internal static TweenRunner? Existing(GameHost? host) =>
        host != null && Runners.TryGetValue(host, out var r) && !r.IsDestroyed ? r : null;

    internal static TweenRunner For(GameHost host)
    {
        var r = Existing(host);
        if (r != null) return r;
        var o = new SceneObject(host, "Tweens");
        o.KeepAcrossSceneLoads();
        r = o.AddComponent(new TweenRunner());
        Runners.AddOrUpdate(host, r);
        return r;
    }

    internal void Add(Item item)
    {
        item.StartFrame = Host.Time.FrameCount;
        // Walks backwards so that RemoveAt does not shift items still to be checked. Fills must
        // also match on the image, since one object may carry several.
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Target == item.Target && _items[i].Kind == item.Kind && (item.Kind != 1 || _items[i].Image == item.Image)) _items.RemoveAt(i);
        _items.Add(item);
    }

    internal void Cancel(SceneObject target) => _items.RemoveAll(i => i.Target == target);

    public override void Update()
    {
        float dt = Host.Time.DeltaTime;
        long frame = Host.Time.FrameCount;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Target.IsDestroyed) { _items.RemoveAt(i--); continue; }
            if (it.StartFrame == frame) continue; // starts counting from the next frame, so its length is exact
            it.Elapsed += dt;
            // Halfway through, k is already 0.75; past the end it is clamped to 1, so a long frame
            // cannot overshoot.
            float k = Tween.EaseOutQuad(it.Elapsed / it.Duration);
            if (it.Kind == 0) it.Transform?.Position = Vector3.Lerp(it.From, it.To, k);
            else it.Image?.FillAmount = MathUtil.Lerp(it.FromF, it.ToF, k);
            // The small tolerance absorbs rounding in the summed frame times, which could
            // otherwise cost an extra frame.
            if (it.Elapsed >= it.Duration - 1e-5f) _items.RemoveAt(i--);
        }
    }
}
