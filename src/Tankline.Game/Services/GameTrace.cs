using System.Numerics;
using System.Text.Json;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.Menus;
using Tankline.Game.World;
using Tankline.Packages;

namespace Tankline.Game.Services;

/// <summary>
/// "--trace FILE": one JSON line about every <see cref="Interval"/> seconds of game time, for scripts and bug reports —
/// the scene, the level and its objective, the truck (position, heading, speed), the trailer's coupling and the
/// route ahead. Lives on a kept object, so it follows the game through every scene; game time stops while paused,
/// and so do the lines.
/// </summary>
public sealed class GameTrace : Component
{
    public const float Interval = 0.25f;

    private TextWriter _out;
    private double _next;
    private readonly MemoryStream _buffer = new();

    /// <summary>Starts writing to <paramref name="writer"/> (flushed after every line) on a kept object of its own.</summary>
    public static GameTrace Start(GameHost host, TextWriter writer)
    {
        var o = new SceneObject(host, "GameTrace");
        o.KeepAcrossSceneLoads();
        var trace = o.AddComponent(new GameTrace());
        trace._out = writer;
        return trace;
    }

    public override void LateUpdate()
    {
        if (_out == null) return;
        double now = Host.Time.Time;
        if (now + 1e-6 < _next) return;
        // A long frame writes one line, not a burst of catch-up lines.
        _next = Math.Max(_next + Interval, now + Interval * 0.5);
        try
        {
            _out.WriteLine(Line(now));
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // a full disk ends the trace, never the game
            _out = null;
            Host.Platform.Log($"trace stopped: {e.Message}");
        }
    }

    public override void OnDestroy()
    {
        try { _out?.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _out = null;
    }

    /// <summary>One line of the trace as it stands now.</summary>
    public string Line(double now)
    {
        _buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(now, 3));
            w.WriteString("scene", Host.Scenes.ActiveScene?.Name);
            var d = GamePlayHandler.instance;
            if (d != null && !d.IsDestroyed && d.Object.Scene == Host.Scenes.ActiveScene)
                Gameplay(w, d);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
    }

    private static void Gameplay(Utf8JsonWriter w, GamePlayHandler d)
    {
        // Free Drive has no level or objective to report.
        if (d.CurrentMode == MainMenuHandler.FreeDriveMode) w.WriteString("mode", "free");
        else
        {
            w.WriteNumber("level", d.LevelIndex);
            w.WriteNumber("objective", d.ObjectiveCompleteCount);
            w.WriteNumber("objectives", d.Objectives.Length);
        }
        var current = d.CurrentObjective;
        if (current != null)
        {
            w.WriteString("type", current.ObjectiveType.ToString());
            w.WriteNumber("done", current.CurrentTaskCount);
            w.WriteNumber("of", current.TotalTaskCount);
        }
        w.WriteBoolean("driving", DestinationPointer.PlayerDriving());
        var truck = d.PlayerTruck;
        if (truck != null && !truck.Object.IsDestroyed && truck.Object.ActiveInHierarchy)
        {
            var p = truck.Position;
            w.WriteStartArray("pos");
            w.WriteNumberValue(Round(p.X)); w.WriteNumberValue(Round(p.Y)); w.WriteNumberValue(Round(p.Z));
            w.WriteEndArray();
            var f = truck.Forward;
            float heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            w.WriteNumber("heading", Round(heading < 0 ? heading + 360 : heading));
            var body = truck.Object.GetComponent<RigidBody>();
            float speed = body != null && body.IsActiveAndEnabled && !body.IsKinematic ? Vector3.Dot(body.Velocity, f) * 3.6f : 0f;
            w.WriteNumber("kmh", Round(speed));
            w.WriteBoolean("frozen", body != null && body.IsKinematic);
            var trailer = TrailerController.On(d.VehicleTruck);
            w.WriteBoolean("coupled", trailer != null);
            if (trailer != null) w.WriteString("trailer", trailer.Object.Name);
        }
        var route = d.MinimapRoute;
        if (route != null && route.HasRoute)
        {
            var next = route.NextPoint;
            w.WriteStartArray("next");
            w.WriteNumberValue(Round(next.X)); w.WriteNumberValue(Round(next.Z));
            w.WriteEndArray();
            var ahead = route.PointAhead(20f);
            w.WriteStartArray("ahead");
            w.WriteNumberValue(Round(ahead.X)); w.WriteNumberValue(Round(ahead.Z));
            w.WriteEndArray();
            w.WriteNumber("remaining", Round(route.RemainingDistance));
            if (route.Destination != null) w.WriteString("to", route.Destination.Object.Name);
        }
    }

    // + 0.0 turns a rounded -0 into 0
    private static double Round(float v) => Math.Round(v, 2) + 0.0;
}
