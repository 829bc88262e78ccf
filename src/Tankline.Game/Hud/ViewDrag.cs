using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;

namespace Tankline.Game.Hud;

/// <summary>
/// A press on the open view (on no control) and a drag turn the driving camera round; let go and it eases back.
/// Sits on the HUD's full-screen drag area, beneath every other element.
/// </summary>
public class ViewDrag : Component
{
    private bool _dragging;
    private Vector2 _last;

    public override void Update()
    {
        var input = Host.Input;
        if (input.PointerDown)
        {
            var image = GetComponent<Image>();
            _dragging = false;
            if (image != null && image.Enabled)
            {
                UiHitTest.ButtonAt(Host.Scenes.AllRoots(), input.Pointer, out var top);
                _dragging = top == Object;
            }
            _last = input.Pointer;
            return;
        }
        if (!input.PointerHeld) { _dragging = false; return; }
        if (!_dragging) return;
        float dx = input.Pointer.X - _last.X;
        _last = input.Pointer;
        if (dx != 0) Packages.VehicleCamera.ActiveIn(Host)?.Drag(dx);
    }
}
