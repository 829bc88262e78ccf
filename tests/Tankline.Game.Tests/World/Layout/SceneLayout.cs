/*
 * Turns a built gameplay scene into lines of text and compares two such lists. Record walks the
 * object tree depth first, then adds the traffic ring, the streets and each level's entries; Pose
 * and Describe write the parts of a line, and V and F format the numbers. Compare goes through two
 * lists by position and hands each pair to LineMatches, which splits both lines with Tokens. The
 * two halves depend on each other: a new separator in front of a possibly negative number must
 * also be known to IsNumberStart.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Autoplay;
using Tankline.Game.Content;
using Tankline.Game.Scenes;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.World;

/// <summary>
/// A text record of where the built gameplay scene puts things: every object of the world (pose, mesh, material,
/// colliders, tag), then for each level its named places, parked trailers and triggers with their volumes, the
/// autopilot's legs and the cut-scene drives. One line per thing, numbers rounded to 1e-4, so two builds can be
/// compared line by line within a small tolerance.
/// </summary>
public static class SceneLayout
{
    /// <summary>
    /// Lines come out in the order of the children, places, triggers and cut scenes themselves.
    /// Since Compare works by position, reordering any of these counts as a difference even if
    /// nothing has moved.
    /// </summary>
    public static List<string> Record(GameplayBuild build)
    {
        var lines = new List<string>();
        Walk(build.World.Root.Transform, "", lines);
        lines.Add("traffic-ring " + string.Join(" ", build.World.TrafficRing.Select(V)));
        foreach (var st in WorldMap.Load().Streets)
            lines.Add($"street {st.Name} {st.Kind} {V(st.A)} {V(st.B)} {F(st.Width)}");
        foreach (var level in build.Levels)
        {
            var file = level.File;
            string at = $"level{file.index}";
            foreach (var name in file.places.Keys) Entry(lines, $"{at}/place", level.Spots[name]);
            // Trailers are looked up by name among the level root's direct children. First throws
            // if there is none and takes the earliest if names repeat.
            foreach (var t in file.trailers) Entry(lines, $"{at}/trailer", level.Root.Transform.Children.First(c => c.Name == t.name));
            foreach (var t in file.triggers) Entry(lines, $"{at}/trigger:{ContentNames.Of(t.kind.Value)}", level.Spots[t.name]);
            foreach (var leg in AutopilotLeg.From(file))
                lines.Add($"{at}/autopilot {leg.To} {F(leg.Kmh)} {string.Join(" ", leg.Points.Select(V))}");
            foreach (var (name, c) in file.cutScenes)
            {
                if (c.vehicles != null) lines.Add($"{at}/cut {name} vehicles {c.vehicles}");
                if (c.drive != null) lines.Add($"{at}/cut {name} drive {string.Join(" ", c.drive.Select(p => $"{F(p[0])},{F(p[1])}"))}");
            }
        }
        return lines;
    }

    /// <summary>
    /// Writes the parent before its children. Inactive objects are walked too, and the mark
    /// reflects the object's own switch, not that of a parent. Siblings with equal names get equal
    /// paths and differ only by their place in the list.
    /// </summary>
    private static void Walk(Transform t, string parent, List<string> lines)
    {
        string path = parent.Length == 0 ? t.Name : parent + "/" + t.Name;
        var sb = new StringBuilder(path);
        Pose(sb, t);
        if (t.Object.Tag != SceneObject.Untagged) sb.Append(" tag=").Append(t.Object.Tag);
        if (!t.Object.ActiveSelf) sb.Append(" inactive");
        foreach (var c in t.Object.Components) Describe(sb, c);
        lines.Add(sb.ToString());
        foreach (var child in t.Children) Walk(child, path, lines);
    }

    private static void Entry(List<string> lines, string kind, Transform t)
    {
        var sb = new StringBuilder($"{kind} {t.Name}");
        Pose(sb, t);
        foreach (var c in t.Object.Components.OfType<Collider>()) Describe(sb, c);
        lines.Add(sb.ToString());
    }

    private static void Pose(StringBuilder sb, Transform t)
    {
        var q = t.Rotation;
        // q and -q are the same rotation, so one sign is chosen to keep equal poses equal in text.
        // With W at 0 the sign of Y decides: (0,-1,0,0), a half turn about y, is written as
        // 0,1,0,0.
        if (q.W < 0 || (q.W == 0 && q.Y < 0)) q = Quaternion.Negate(q);
        sb.Append(" pos=").Append(V(t.Position)).Append(" rot=").Append(F(q.X)).Append(',').Append(F(q.Y)).Append(',').Append(F(q.Z)).Append(',').Append(F(q.W));
    }

    private static void Describe(StringBuilder sb, Component c)
    {
        switch (c)
        {
            case MeshRenderer m:
                // A missing material leaves its name and shader empty but keeps the colons, as in
                // mesh=Box:1,2,1:::static.
                sb.Append($" mesh={m.Shape}:{V(m.Size)}:{m.Material?.Name}:{(m.Material == null ? "" : m.Material.Shader.ToString().ToLowerInvariant())}:{(m.Static ? "static" : "moving")}");
                break;
            case BoxCollider b:
                sb.Append($" box{(b.IsTrigger ? "-trigger" : "")}={V(b.Size)}@{V(b.Center)}");
                break;
            case SphereCollider s:
                sb.Append($" sphere{(s.IsTrigger ? "-trigger" : "")}={F(s.Radius)}@{V(s.Center)}");
                break;
            case CapsuleCollider k:
                sb.Append($" capsule{(k.IsTrigger ? "-trigger" : "")}={F(k.Radius)}:{F(k.Height)}@{V(k.Center)}");
                break;
            case ParticleEffect p:
                sb.Append($" particles={ContentNames.Of(p.Kind)}:{p.Count}:{V(p.Area)}");
                break;
            case Light l:
                sb.Append($" light={l.Kind}:{F(l.Intensity)}");
                break;
            default:
                // Other components leave only their type name, so a change to their settings does
                // not show in the record.
                sb.Append(' ').Append(c.GetType().Name);
                break;
        }
    }

    private static string V(Vector3 v) => $"{F(v.X)},{F(v.Y)},{F(v.Z)}";
    private static string V(Vector2 v) => $"{F(v.X)},{F(v.Y)}";

    private static string F(float f)
    {
        // Invariant culture keeps the decimal point a point on any machine. 1.50004 becomes 1.5,
        // and -0.00001 rounds to negative zero, which the next line writes as 0.
        var s = MathF.Round(f, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    /// <summary>
    /// Compares two records: the words must match exactly and every number within <paramref name="epsilon"/>.
    /// Returns null when they match, else a description of the first difference.
    /// </summary>
    public static string Compare(IReadOnlyList<string> expected, IReadOnlyList<string> actual, float epsilon)
    {
        // The shared length is compared first, so a line missing from the middle is reported where
        // the lists go out of step and not as a difference in length.
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            if (!LineMatches(expected[i], actual[i], epsilon))
                return $"line {i + 1} differs:\n  recorded: {expected[i]}\n  built:    {actual[i]}";
        if (expected.Count != actual.Count)
        {
            int i = Math.Min(expected.Count, actual.Count);
            return expected.Count > actual.Count
                ? $"the build stops at line {i + 1}; the record goes on with: {expected[i]}"
                : $"the build has more than the record from line {i + 1}: {actual[i]}";
        }
        return null;
    }

    private static bool LineMatches(string a, string b, float epsilon)
    {
        if (a == b) return true;
        var ta = Tokens(a);
        var tb = Tokens(b);
        if (ta.Count != tb.Count) return false;
        for (int i = 0; i < ta.Count; i++)
        {
            bool na = float.TryParse(ta[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var fa);
            bool nb = float.TryParse(tb[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var fb);
            // Two numbers may differ by up to epsilon: with 0.001, 2 matches 2.0004 but not 2.002.
            // Anything else, including a number against a word, must be equal as text.
            if (na && nb) { if (MathF.Abs(fa - fb) > epsilon) return false; }
            else if (ta[i] != tb[i]) return false;
        }
        return true;
    }

    /// <summary>Splits a line into numbers and the words between them.</summary>
    private static List<string> Tokens(string line)
    {
        // For example, pos=1,-2 splits into "pos=", "1", "," and "-2".
        var list = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            int start = i;
            bool number = IsNumberStart(line, i);
            if (number)
            {
                // Steps over the first character unchecked because it may be a minus sign, which
                // the loop below would not accept.
                i++;
                while (i < line.Length && (char.IsDigit(line[i]) || line[i] == '.')) i++;
            }
            else
            {
                while (i < line.Length && !IsNumberStart(line, i)) i++;
            }
            list.Add(line[start..i]);
        }
        return list;
    }

    /// <summary>
    /// A digit right after a letter belongs to the word, so Level0 and Level1 differ as text
    /// whatever the epsilon. A minus sign counts only before a digit and at the line's start or
    /// after one of the listed separators, which keeps the hyphen of box-trigger inside its word.
    /// </summary>
    private static bool IsNumberStart(string s, int i) =>
        char.IsDigit(s[i]) ? i == 0 || !char.IsLetter(s[i - 1]) : s[i] == '-' && i + 1 < s.Length && char.IsDigit(s[i + 1]) && (i == 0 || s[i - 1] is ',' or '=' or ' ' or '@' or ':');
}
