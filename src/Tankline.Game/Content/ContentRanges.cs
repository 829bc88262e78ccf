using System.Globalization;

namespace Tankline.Game.Content;

/// <summary>
/// The ranges every number of the content files keeps to. A number may be finite and still break play (a
/// waypoint far out of the map turns the physics into NaN, 200,000 traffic cars eat the memory, an intro of
/// 1e30 s never ends), so each is refused outside its range with the usual file, level and field message.
/// </summary>
/// <remarks>
/// <code>
/// level files
///   ground positions [x, z] (places, trailers, triggers, drives, waypoints,
///     traffic points, autopilot paths)                       -550 … 550 m each (the ground is 1100 m square)
///   camera keys pos, look [x, y, z]                          x, z as above; y -100 … 500 m
///   places.*.y, triggers[].y                                 -100 … 100 m
///   every yaw                                                -360 … 360 degrees
///   triggers[].size                                          above 0, up to 200 m a side
///   triggers[].width (gates)                                 above 0, up to 60 m
///   triggers[].kmh (slow zones), autopilot[].kmh             up to 120 km/h
///   cutScenes.*.duration                                     above 0, up to 120 s
///   dialog lines delay / clear                               0 … 60 s / above 0, up to 60 s
///   objectives[].oilFillingDelay                             0 … 60 s
///   objectives[].totalTasks                                  0 … 50 (0 counts as 1)
///   traffic[].cars                                           0 … 20 a route, 40 in a level
///   pedestrians                                              up to 100 in a level
/// vehicles.json
///   trucks[].price                                           0 … 10,000,000 coins
///   trucks[].length                                          4 … 14 m
///   trucks[].mass                                            1,000 … 60,000 kg
///   trucks[].motorForce                                      1,000 … 200,000 N
///   trucks[].brakeForce                                      1,000 … 400,000 N
///   trucks[].maxSpeedKmh / maxReverseKmh                     5 … 200 / 1 … 60 km/h
///   trucks[].maxSteerAngle                                   5 … 60 degrees
///   trucks[].chaseDistance / chaseHeight                     2 … 60 / 0.5 … 30 m
///   trucks[].horn                                            0 … 15
///   weathering speed, removeSpeed                            0 … 10 a second
///   weathering clean, full                                   0 … 1
/// </code>
/// </remarks>
public static class ContentRanges
{
    public const float MapHalfSize = 550f;
    public const float MinHeight = -100f, MaxHeight = 100f, MaxCameraHeight = 500f;
    public const float MaxYaw = 360f;
    public const float MaxBoxSide = 200f;
    public const float MaxGateWidth = 60f;
    public const float MaxKmh = 120f;
    public const float MaxCutSceneSeconds = 120f;
    public const float MaxLineSeconds = 60f;
    public const int MaxTotalTasks = 50;
    public const int MaxCarsPerRoute = 20, MaxCarsPerLevel = 40;
    public const int MaxPedestrians = 100;

    /// <summary>Makes the exception for a field and a problem (the file and level are the caller's).</summary>
    public delegate ContentException Failure(string field, string problem);

    public static string Show(float v) => v.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary><paramref name="v"/> within min … max (NaN never is).</summary>
    public static void Within(Failure fail, string field, float v, float min, float max, string unit)
    {
        if (!(v >= min && v <= max))
            throw fail(field, $"is {Show(v)}; use {Show(min)} to {Show(max)}{unit}");
    }

    /// <summary><paramref name="v"/> above 0 and at most <paramref name="max"/>.</summary>
    public static void AboveZeroUpTo(Failure fail, string field, float v, float max, string unit)
    {
        if (!(v > 0 && v <= max))
            throw fail(field, $"is {Show(v)}; use more than 0, up to {Show(max)}{unit}");
    }

    public static void Count(Failure fail, string field, int v, int min, int max, string what)
    {
        if (v < min || v > max)
            throw fail(field, $"is {v.ToString(CultureInfo.InvariantCulture)}; use {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString("N0", CultureInfo.InvariantCulture)}{what}");
    }

    /// <summary>A ground position [x, z] inside the map (its shape is checked before).</summary>
    public static void OnMap(Failure fail, string field, float[] at)
    {
        if (at == null || at.Length < 2) return;
        if (!(Math.Abs(at[0]) <= MapHalfSize) || !(Math.Abs(at[^1]) <= MapHalfSize))
            throw fail(field, $"[{Show(at[0])}, {Show(at[^1])}] is off the map; x and z run from {Show(-MapHalfSize)} to {Show(MapHalfSize)} m");
    }

    /// <summary>A camera position [x, y, z]: on the map, and not far under the ground or up in the sky.</summary>
    public static void InMapSpace(Failure fail, string field, float[] p)
    {
        if (p == null || p.Length != 3) return;
        OnMap(fail, field, [p[0], p[2]]);
        if (!(p[1] >= MinHeight && p[1] <= MaxCameraHeight))
            throw fail(field, $"height {Show(p[1])} is out of range; use {Show(MinHeight)} to {Show(MaxCameraHeight)} m");
    }

    public static void Yaw(Failure fail, string field, float v) => Within(fail, field, v, -MaxYaw, MaxYaw, " degrees");

    public static void Height(Failure fail, string field, float v) => Within(fail, field, v, MinHeight, MaxHeight, " m");

    /// <summary>Every number of a level that its structure check left unbounded.</summary>
    public static void CheckLevel(LevelFile level, Failure fail)
    {
        foreach (var (name, p) in level.places)
        {
            OnMap(fail, $"places.{name}.at", p.at);
            Height(fail, $"places.{name}.y", p.y ?? 0);
            Yaw(fail, $"places.{name}.yaw", p.yaw ?? 0);
        }
        for (int i = 0; i < level.trailers.Count; i++)
        {
            var t = level.trailers[i];
            OnMap(fail, $"trailers[{i}].at", t.at);
            Yaw(fail, $"trailers[{i}].yaw", t.yaw ?? 0);
        }
        for (int i = 0; i < level.triggers.Count; i++)
        {
            var t = level.triggers[i];
            string at = $"triggers[{i}]";
            OnMap(fail, at + ".at", t.at);
            Height(fail, at + ".y", t.y ?? 0);
            Yaw(fail, at + ".yaw", t.yaw ?? 0);
            if (t.size != null)
                for (int k = 0; k < t.size.Length; k++) AboveZeroUpTo(fail, $"{at}.size[{k}]", t.size[k], MaxBoxSide, " m");
            if (t.kind == TriggerKind.Gate) AboveZeroUpTo(fail, at + ".width", t.width, MaxGateWidth, " m");
            else Within(fail, at + ".width", t.width, 0, MaxGateWidth, " m");
            Within(fail, at + ".kmh", t.kmh, 0, MaxKmh, " km/h");
            if (t.dialogs != null)
                for (int k = 0; k < t.dialogs.Length; k++) Lines(fail, $"{at}.dialogs[{k}]", t.dialogs[k]);
        }
        foreach (var (name, c) in level.cutScenes)
        {
            string at = $"cutScenes.{name}";
            AboveZeroUpTo(fail, at + ".duration", c.duration, MaxCutSceneSeconds, " s");
            for (int k = 0; k < c.keys.Length; k++)
            {
                InMapSpace(fail, $"{at}.keys[{k}].pos", c.keys[k].pos);
                InMapSpace(fail, $"{at}.keys[{k}].look", c.keys[k].look);
            }
            if (c.drive != null)
                for (int k = 0; k < c.drive.Length; k++) OnMap(fail, $"{at}.drive[{k}]", c.drive[k]);
        }
        for (int i = 0; i < level.objectives.Count; i++)
        {
            var o = level.objectives[i];
            string at = $"objectives[{i}]";
            Count(fail, at + ".totalTasks", o.totalTasks, 0, MaxTotalTasks, " (0 counts as 1)");
            Within(fail, at + ".oilFillingDelay", o.oilFillingDelay, 0, MaxLineSeconds, " s");
            Lines(fail, at + ".startDialog", o.startDialog);
            Lines(fail, at + ".endDialog", o.endDialog);
        }
        Count(fail, "pedestrians", level.pedestrians.Count, 0, MaxPedestrians, " pedestrians in a level");
        for (int i = 0; i < level.pedestrians.Count; i++)
            for (int k = 0; k < level.pedestrians[i].waypoints.Length; k++)
                OnMap(fail, $"pedestrians[{i}].waypoints[{k}]", level.pedestrians[i].waypoints[k]);
        int cars = 0;
        for (int i = 0; i < level.traffic.Count; i++)
        {
            var r = level.traffic[i];
            Count(fail, $"traffic[{i}].cars", r.cars, 0, MaxCarsPerRoute, " cars on a route");
            cars += r.cars;
            if (cars > MaxCarsPerLevel) throw fail($"traffic[{i}].cars", $"brings the level's traffic to {cars} cars; a level has at most {MaxCarsPerLevel}");
            for (int k = 0; k < r.points.Length; k++) OnMap(fail, $"traffic[{i}].points[{k}]", r.points[k]);
        }
        for (int i = 0; i < level.autopilot.Count; i++)
            for (int k = 0; k < level.autopilot[i].path.Length; k++)
                OnMap(fail, $"autopilot[{i}].path[{k}]", level.autopilot[i].path[k].At);
    }

    private static void Lines(Failure fail, string field, DialogLineData[] lines)
    {
        if (lines == null) return;
        for (int k = 0; k < lines.Length; k++)
        {
            Within(fail, $"{field}[{k}].delay", lines[k].delay, 0, MaxLineSeconds, " s");
            AboveZeroUpTo(fail, $"{field}[{k}].clear", lines[k].clear, MaxLineSeconds, " s");
        }
    }
}
