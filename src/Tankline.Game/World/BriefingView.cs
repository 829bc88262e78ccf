using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

/// <summary>
/// While the objective card is up the driving view is blinded, so this camera shows the rig waiting at its start,
/// seen from behind and above. The objective panel switches it on and off with an ObjectOnOff.
/// </summary>
public sealed class BriefingView : Component
{
    public const int Priority = 5;
    public float Back = 13f, Up = 5f, Side = 3f;
    /// <summary>The driving view: the briefing shows the same sky (the level's hour and weather).</summary>
    public Camera SkyFrom;

    public override void OnEnable()
    {
        var own = GetComponent<Camera>();
        if (own != null && SkyFrom != null) own.Background = SkyFrom.Background;
        Place();
    }

    public override void LateUpdate() => Place();

    private void Place()
    {
        var truck = GamePlayHandler.instance?.PlayerTruck;
        if (truck == null) return;
        // Look past the rig so it sits below the objective card, with the way ahead in view.
        var focus = truck.Position + truck.Forward * 30f + new Vector3(0, 5f, 0);
        Transform.Position = truck.Position - truck.Forward * Back + truck.Right * Side + new Vector3(0, Up, 0);
        Transform.Rotation = MathUtil.LookRotation(focus - Transform.Position);
    }
}
