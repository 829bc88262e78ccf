namespace Tankline.Engine.Animation;

/// <summary>One named animation state: a length and what it does to the scene at a given time.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, Action<SceneObject, float> apply, bool loop = false)
    {
        Name = name; Length = length; Apply = apply; Loop = loop;
    }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Applies the pose at <c>t</c> seconds into the state.</summary>
    public Action<SceneObject, float> Apply { get; }
}
