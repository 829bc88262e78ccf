using Tankline.Engine;

namespace Tankline.Game.Menus;

/// <summary>Clones its template each time its object becomes active.</summary>
public class Start_Scene : Component
{
    public SceneObject Obj;

    public override void OnEnable() => Check();

    public void Check()
    {
        if (Obj != null) SceneObject.Clone(Obj, Obj.Transform.Position, Obj.Transform.Rotation);
    }
}
