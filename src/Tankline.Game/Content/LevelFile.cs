namespace Tankline.Game.Content;

// ---- the file's records (names as in the file) -------------------------------------------------

public sealed class LevelFile
{
    public int index { get; set; } = -1;
    public string name { get; set; }
    /// <summary>Rain and thunder run in this level.</summary>
    public bool rain { get; set; } = true;
    /// <summary>The light the level is played in: where the sun stands, its colour, the sky and the haze.</summary>
    public TimeOfDay timeOfDay { get; set; } = TimeOfDay.Noon;
    public Dictionary<string, PlaceData> places { get; set; }
    public List<ParkedTrailerData> trailers { get; set; }
    public List<TriggerData> triggers { get; set; }
    public Dictionary<string, CutSceneData> cutScenes { get; set; }
    public List<ObjectiveData> objectives { get; set; }
    public List<PedestrianData> pedestrians { get; set; }
    public List<TrafficRouteData> traffic { get; set; }
    public List<AutopilotLegData> autopilot { get; set; }
}
