/*
 * Lays out two dialogs, the key bindings and the volume mixer, and wires their buttons to a page
 * object that does the work. Each method creates the page first, so that button callbacks can
 * capture it, then fills its lists and fields with the controls it has to update, and only then
 * adds it to the panel and hides the panel. The caller gets the panel to show, the page, and the
 * first button made; its own close action sits behind BACK.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Menus;
using static Tankline.Game.Scenes.UiKit;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>The settings' own pages over the menus: the controls table and the mixer. Each page is a dialog of its own, shut at first.</summary>
public static class SettingsPages
{
    /// <summary>
    /// Goes to the slot buttons and to the page as well, so a change here reaches both.
    /// </summary>
    private static readonly Colour SlotColour = new(0.16f, 0.2f, 0.27f);
    private static readonly Colour Pill = new(0.07f, 0.09f, 0.12f, 0.78f);

    /// <summary>The page's actions in two halves of nine rows: driving on the left, the rest and the menus on the right.</summary>
    private static readonly GameAction[][] Halves =
    [
        [GameAction.Accelerate, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake,
            GameAction.Horn, GameAction.SwitchCamera, GameAction.LookLeft, GameAction.LookRight],
        [GameAction.RadioNext, GameAction.RadioPrev, GameAction.Pause, GameAction.MenuUp, GameAction.MenuDown,
            GameAction.MenuLeft, GameAction.MenuRight, GameAction.MenuConfirm, GameAction.MenuBack],
    ];

    /// <summary>The controls page: two keys and two pad inputs an action, the steering settings, reset and back.</summary>
    public static (SceneObject Panel, ControlsPage Page, Button First) Controls(Transform root, Action close)
    {
        var (panel, card, _) = MainMenuScene.Dialog("ControlsPanel", root, "CONTROLS", V(1220, 690));
        var c = card.Transform;
        var page = new ControlsPage { SlotColour = SlotColour };
        Button first = null;
        // Offsets count from the card's centre, with y growing downwards; side is the middle of
        // each half.
        for (int h = 0; h < 2; h++)
        {
            float side = h == 0 ? -300 : 300;
            Label($"KeysHeading{h}", c, "KEYS", Center, V(side + 12, -262), V(190, 28), 18, Accent, bold: true);
            Label($"PadHeading{h}", c, "PAD", Center, V(side + 208, -262), V(190, 28), 18, Accent, bold: true);
            for (int r = 0; r < Halves[h].Length; r++)
            {
                var a = Halves[h][r];
                // Nine rows run from -222 to 114. A tenth would sit at 156 and run into the
                // steppers at 178, whose buttons begin at 156.
                float y = -222 + r * 42;
                Label($"{a}Caption", c, ControlsPage.ActionName(a), Center, V(side - 190, y), V(200, 36), 18, TextColour, TextAlign.Left, bold: true);
                for (int i = 0; i < 4; i++)
                {
                    // Columns 0 and 1 are keys 0 and 1, columns 2 and 3 are pad inputs 0 and 1.
                    // The slot is declared inside the loop, so each button's callback keeps its
                    // own.
                    var slot = new BindingSlot(a, i >= 2, i % 2);
                    // Columns are 96 apart with 4 more before the pad pair. On the left half that
                    // gives -336, -240, -140 and -44, whose pairs centre on -288 and -92, exactly
                    // under the KEYS and PAD headings.
                    float x = side - 36 + i * 96 + (i >= 2 ? 4 : 0);
                    var name = $"{a}{(slot.Pad ? "Pad" : "Key")}{slot.Index}";
                    var button = Button(name, c, "", Center, V(x, y), V(90, 36), () => page.Listen(slot), SlotColour, 18);
                    var label = Label(name + "Value", button.Transform, "", Center, Vector2.Zero, V(88, 34), 18, TextColour);
                    // The label starts empty; the page gets slot, button and label together so it
                    // can write the binding's text.
                    page.Slots.Add((slot, button, label));
                    first ??= button;
                }
            }
        }

        float sy = 178;
        // The steppers call the page's methods with -1 or +1, and their value texts are kept on
        // the page, which has to fill them.
        page.SensitivityValue = Stepper(c, "STEERING", -300, sy, page.SensitivityStep);
        page.ReturnValue = Stepper(c, "STEER RETURN", 300, sy, page.ReturnStep);
        page.Status = Label("ControlsStatus", c, "", Center, V(0, 230), V(1100, 30), 19, Muted);
        Button("ControlsReset", c, "RESET TO DEFAULTS", Bottom, V(-150, -40), V(280, 54), page.ResetDefaults, ButtonColour, 22);
        Button("ControlsBack", c, "BACK", Bottom, V(150, -40), V(220, 54), close, ButtonAlt, 24);
        // Added after slots, values and status are set, so the page never joins the panel half
        // filled.
        panel.AddComponent(page);
        panel.SetActive(false);
        return (panel, page, first);
    }

    /// <summary>The mixer: a row a volume, master first; reachable from the settings and the pause menu.</summary>
    public static (SceneObject Panel, MixerPage Page, Button First) Mixer(Transform root, Action close)
    {
        var (panel, card, _) = MainMenuScene.Dialog("SoundPanel", root, "SOUND", V(900, 600));
        var c = card.Transform;
        var page = new MixerPage();
        Button first = null;
        // The null row is the master volume. It goes through Caption, Hint and Step like the
        // others, so MixerPage has to accept null as a group.
        SoundGroup?[] rows = [null, SoundGroup.Music, SoundGroup.Radio, SoundGroup.Voice, SoundGroup.Effects, SoundGroup.Ambience];
        for (int i = 0; i < rows.Length; i++)
        {
            // A copy per row, because the callbacks below run later and would otherwise share the
            // loop's i, which has by then reached the end.
            var g = rows[i];
            float y = -168 + i * 62;
            var id = "Mix" + MixerPage.Caption(g);
            Label(id + "Caption", c, MixerPage.Caption(g), Center, V(-330, y - 11), V(200, 30), 22, TextColour, TextAlign.Left, bold: true);
            Label(id + "Hint", c, MixerPage.Hint(g), Center, V(-305, y + 16), V(250, 24), 18, Muted, TextAlign.Left);
            var down = Button(id + "Down", c, "", Center, V(-150, y), V(52, 46), () => page.Step(g, -1), Pill);
            MainMenuScene.Icon(down, SpriteShape.Minus, Vector2.Zero, 20);
            // The bar is made full and then opened to input, which turns a progress bar into a
            // slider; the page receives it through Rows.
            var slider = ProgressBar(id + "Slider", c, Center, V(40, y), V(280, 18), 1f, g == null ? Accent : ButtonAlt);
            slider.Interactable = true;
            MainMenuScene.Icon(Button(id + "Up", c, "", Center, V(230, y), V(52, 46), () => page.Step(g, +1), Pill), SpriteShape.Plus, Vector2.Zero, 20);
            var value = Label(id + "Value", c, "", Center, V(330, y), V(110, 40), 22, Accent, TextAlign.Right, bold: true);
            page.Rows.Add((g, slider, value));
            // Sticks at the first row, so the master's minus button is returned.
            first ??= down;
        }
        Button("SoundBack", c, "BACK", Bottom, V(0, -40), V(220, 54), close, ButtonAlt, 24);
        panel.AddComponent(page);
        panel.SetActive(false);
        return (panel, page, first);
    }

    /// <summary>A caption, a minus, a value and a plus, centred on <paramref name="x"/>.</summary>
    private static Text Stepper(Transform c, string caption, float x, float y, Action<int> step)
    {
        // Spaces are dropped to form object names, so STEER RETURN gives STEERRETURNDown; captions
        // on one page must differ.
        var id = caption.Replace(" ", "");
        Label(id + "Caption", c, caption, Center, V(x - 170, y), V(200, 40), 20, TextColour, TextAlign.Left, bold: true);
        MainMenuScene.Icon(Button(id + "Down", c, "", Center, V(x + 20, y), V(52, 44), () => step(-1), Pill), SpriteShape.Minus, Vector2.Zero, 20);
        // Returned empty, because only the caller's page knows the value; the buttons report a
        // direction and never touch the text.
        var value = Label(id + "Value", c, "", Center, V(x + 120, y), V(120, 40), 22, Accent, bold: true);
        MainMenuScene.Icon(Button(id + "Up", c, "", Center, V(x + 220, y), V(52, 44), () => step(+1), Pill), SpriteShape.Plus, Vector2.Zero, 20);
        return value;
    }
}
