using Tankline.Engine;
using Tankline.Engine.Audio;

namespace Tankline.Game.Hud;

/// <summary>Plays its sound from the start every time its object is switched on (a thunder clap).</summary>
public class PlayOnActivate : Component
{
    public AudioSource Source;

    public override void OnEnable() => (Source ?? GetComponent<AudioSource>())?.Play();
}
