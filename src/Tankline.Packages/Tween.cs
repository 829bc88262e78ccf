using System.Numerics;
using Tankline.Engine;

namespace Tankline.Packages;

/// <summary>
/// Moves transforms and fills images over game time with an ease-out (quadratic) curve. A new tween of the same kind on
/// the same target replaces the running one; a tween is dropped when its target's object is destroyed. Paused game
/// time holds tweens where they are.
/// </summary>
public static class Tween
{
    /// <summary>Moves <paramref name="t"/> to the world position <paramref name="worldTarget"/> over <paramref name="seconds"/>.</summary>
    public static void Move(Transform t, Vector3 worldTarget, float seconds)
    {
        if (t == null || t.Object.IsDestroyed) return;
        if (!(seconds > 0)) { t.Position = worldTarget; return; }
        TweenRunner.For(t.Object.Host).Add(new TweenRunner.Item { Kind = 0, Transform = t, Target = t.Object, From = t.Position, To = worldTarget, Duration = seconds });
    }

    /// <summary>Animates <paramref name="img"/>'s fill amount to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    public static void Fill(Image img, float target, float seconds)
    {
        if (img == null || img.IsDestroyed) return;
        if (!(seconds > 0)) { img.FillAmount = target; return; }
        TweenRunner.For(img.Host).Add(new TweenRunner.Item { Kind = 1, Image = img, Target = img.Object, FromF = img.FillAmount, ToF = target, Duration = seconds });
    }

    /// <summary>Stops every tween on <paramref name="target"/>'s object, leaving it where it is.</summary>
    public static void Cancel(SceneObject target)
    {
        if (target == null) return;
        TweenRunner.Existing(target.Host)?.Cancel(target);
    }

    /// <summary>Ease-out quadratic: fast at first, settling gently.</summary>
    public static float EaseOutQuad(float t)
    {
        t = MathUtil.Clamp01(t);
        return 1f - (1f - t) * (1f - t);
    }
}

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
            float k = Tween.EaseOutQuad(it.Elapsed / it.Duration);
            if (it.Kind == 0) it.Transform?.Position = Vector3.Lerp(it.From, it.To, k);
            else it.Image?.FillAmount = MathUtil.Lerp(it.FromF, it.ToF, k);
            if (it.Elapsed >= it.Duration - 1e-5f) _items.RemoveAt(i--);
        }
    }
}
