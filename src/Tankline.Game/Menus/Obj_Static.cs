using Tankline.Engine;

namespace Tankline.Game.Menus;

/// <summary>Switches a group of objects off (one frame time) or on (two frame times) right after start.</summary>
public class Obj_Static : Component
{
    public bool Obj_S;
    public SceneObject[] Coins = Array.Empty<SceneObject>();

    public override void Awake()
    {
        float frame = Host.Time.DeltaTime;
        if (!Obj_S) Invoke(nameof(T1), frame);
        else Invoke(nameof(T2), frame * 2);
    }

    public void T1() => Switch(false);
    public void T2() => Switch(true);

    private void Switch(bool on)
    {
        if (Coins == null) return;
        foreach (var o in Coins) o?.SetActive(on);
    }
}
