using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Menus;

/// <summary>A level cell's lock picture and number follow the sprite its overlay shows (locked, open, selected).</summary>
public class LevelCellLook : Component
{
    public Image Overlay;
    public Sprite LockedSprite;
    public SceneObject LockIcon;
    public Text Number;
    public Text Caption;
    public Colour OpenColour = Colour.White;
    public Colour LockedColour = new(0.55f, 0.58f, 0.63f);

    public override void LateUpdate()
    {
        bool locked = Overlay != null && Overlay.Sprite == LockedSprite;
        LockIcon?.SetActive(locked);
        // A locked cell shows its lock where the number goes.
        if (Number != null) Number.Colour = locked ? Colour.Clear : OpenColour;
        if (Caption != null) Caption.Colour = locked ? LockedColour.WithAlpha(0.7f) : OpenColour.WithAlpha(0.85f);
    }
}
