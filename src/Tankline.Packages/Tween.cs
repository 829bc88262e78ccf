using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;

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
