using Tankline.Engine;

namespace Tankline.Game.Menus;

/// <summary>Runs a few operations before its first frame (the window's picture scenes open a menu at a given page).</summary>
public class StartActions : Component
{
    public List<Action> Actions = new();
    /// <summary>Runs them again after every frame too (a page that must hold its state for the picture).</summary>
    public bool EveryFrame;

    public override void Start()
    {
        foreach (var a in Actions) a();
    }

    public override void LateUpdate()
    {
        if (!EveryFrame) return;
        foreach (var a in Actions) a();
    }
}
