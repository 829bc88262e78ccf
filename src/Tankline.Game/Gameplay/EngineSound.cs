using Tankline.Engine;
using Tankline.Engine.Audio;

namespace Tankline.Game.Gameplay;

/// <summary>The truck's diesel: a looping sound whose loudness follows how hard the engine works.</summary>
public class EngineSound : Component
{
    public AudioSource Source;
    public float IdleVolume = 0.22f;
    public float FullVolume = 0.85f;
    /// <summary>How fast the loudness follows the engine, per second.</summary>
    public float Response = 3f;

    public override void Awake() => Source ??= GetComponent<AudioSource>();

    public override void Update()
    {
        if (Source == null) return;
        var truck = GamePlayHandler.instance?.VehicleTruck;
        bool running = truck != null && !truck.IsDestroyed && truck.Object.ActiveInHierarchy;
        float target = running ? MathUtil.Lerp(IdleVolume, FullVolume, MathUtil.Clamp01(truck.EngineLoad)) : 0f;
        Source.Volume = MathUtil.MoveTowards(Source.Volume, target, Response * Host.Time.UnscaledDeltaTime);
        if (running && !Source.IsPlaying && Source.Clip != null) Source.Play();
    }
}
