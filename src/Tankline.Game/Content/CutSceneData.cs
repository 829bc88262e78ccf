namespace Tankline.Game.Content;

public sealed class CutSceneData
{
    public float duration { get; set; }
    /// <summary>"truck": keys are in the player truck's frame at the moment the cut-scene starts.</summary>
    public string relativeTo { get; set; }
    public CameraKeyData[] keys { get; set; }
    /// <summary>Place where copies of the selected truck and trailer are shown.</summary>
    public string vehicles { get; set; }
    /// <summary>Ground points the shown vehicles drive through over the duration.</summary>
    public float[][] drive { get; set; }
    /// <summary>Objects kept hidden while the cut-scene plays.</summary>
    public string[] hide { get; set; }
}

public sealed class CameraKeyData
{
    public float t { get; set; }
    public float[] pos { get; set; }
    public float[] look { get; set; }
    public float fov { get; set; }
}
