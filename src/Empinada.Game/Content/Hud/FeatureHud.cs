/*
 * Adds the lights and sound widgets to the canvas DriveHud has created, and records them in a
 * FeatureControls component on that same object. TapButton makes buttons that act on a click or a
 * key, while HoldPad makes pads with a MobileButtonHandler and a pressed look; both get their key
 * line from KeyHint. DriveHud takes the returned component and adds its buttons to the
 * TouchButtons list. The positions are fixed numbers that fit around DriveHud's pads and speed
 * panel, so the two layouts must change together.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Controls;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Hud;

/// <summary>The lights and sound controls of the drive HUD: the signal icons beside the speed panel, the signal and hazard buttons
/// above the steering pads, and the cut, spark and siren buttons above the pedals.</summary>
public static class FeatureHud
{
    /// <summary>
    /// The pad and hint colours repeat the values of DriveHud's private ones, so change them in
    /// both places to keep the pads alike.
    /// </summary>
    private static readonly Color PadColor = new(0.08f, 0.09f, 0.12f, 0.55f);
    private static readonly Color PadHeld = new(0.95f, 0.55f, 0.10f, 0.9f);
    private static readonly Color HintColor = new(1f, 1f, 1f, 0.6f);
    private static readonly Color GlyphColor = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Builds the controls under the drive-controls canvas <paramref name="root"/>.</summary>
    public static FeatureControls Build(Transform root)
    {
        var controls = root.SceneObject.AddComponent<FeatureControls>();
        // -48 - 30 = -78 puts the centre of the 90 high icons at -123, level with the centre of
        // the 150 high speed panel.
        const float iconY = -DriveHud.Margin - 30f;
        // x is measured from the middle of the screen. The speed panel reaches 180 to either side,
        // an icon at 250 begins at 202, and the one at 370 clears its neighbour by 24.
        controls.PiscaAlerta = Icon(root, "Icone Pisca Alerta", "◂▸", new Vector2(-370, iconY));
        controls.SetaEsquerda = Icon(root, "Icone Seta Esquerda", "◂", new Vector2(-250, iconY));
        controls.SetaDireita = Icon(root, "Icone Seta Direita", "▸", new Vector2(250, iconY));

        var left = Vector2.Zero;
        // Three buttons of 144 with gaps of 16 span 464 units, the same as two steering pads and
        // their gap; y 300 clears the top of those pads at 268.
        controls.SetaEsquerdaBtn = TapButton(root, "Seta Esquerda", "◂ SETA", BindingAction.LeftSignal, left, new Vector2(DriveHud.Margin, 300), new Vector2(144, 110));
        controls.PiscaAlertaBtn = TapButton(root, "Pisca Alerta", "ALERTA", BindingAction.Hazard, left, new Vector2(DriveHud.Margin + 160, 300), new Vector2(144, 110));
        controls.SetaDireitaBtn = TapButton(root, "Seta Direita", "SETA ▸", BindingAction.RightSignal, left, new Vector2(DriveHud.Margin + 320, 300), new Vector2(144, 110));

        var right = new Vector2(1, 0);
        // y 530 clears DriveHud's upper pads, which end at 502; these end at 650, just under the
        // tap buttons at 662.
        controls.CorteBtn = HoldPad(root, "Corte", "CORTE", BindingAction.Cut, right, new Vector2(-DriveHud.Margin, 530), new Vector2(230, 120));
        controls.FaiscaBtn = HoldPad(root, "Faisca", "FAÍSCA", BindingAction.Sparks, right, new Vector2(-DriveHud.Margin - 250, 530), new Vector2(200, 120));
        controls.SirenBtn = TapButton(root, "Sirene", "SIRENE", BindingAction.Siren, right, new Vector2(-DriveHud.Margin, 662), new Vector2(230, 80));
        controls.SpeakerBtn = TapButton(root, "Sirene do Posto", "SIRENE DO POSTO", BindingAction.None, right, new Vector2(-DriveHud.Margin - 250, 662), new Vector2(200, 80));
        // Both are built but start hidden, so controls has their handles before they are shown.
        controls.SirenBtn.SceneObject.SetActive(false);
        controls.SpeakerBtn.SceneObject.SetActive(false);
        return controls;
    }

    private static Image Icon(Transform root, string name, string glyph, Vector2 position)
    {
        var icon = UIFactory.Panel(root, PiscaAlertaSetasSystem.IconOff, 18f, name);
        // An icon only shows state, so it lets touches through.
        icon.RaycastTarget = false;
        icon.Rect.Place(new Vector2(0.5f, 1), position, new Vector2(96, 90));
        var label = UIFactory.Label(icon.Transform, glyph, 52, TextAlign.Center, "Simbolo");
        label.Color = GlyphColor;
        label.Rect.Stretch();
        return icon;
    }

    /// <summary>
    /// With BindingAction.None the button works by click alone: it gets no key hint and no
    /// KeyButton, and its caption stays centred instead of moving up 12 to make room.
    /// </summary>
    private static Button TapButton(Transform root, string name, string caption, BindingAction action, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UIFactory.Button(root, caption, UIFactory.PanelColor, name);
        button.SceneObject.GetComponent<UIRect>()!.Place(anchor, position, size);
        var text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.FontSize = 26;
        text.Rect.AnchoredPosition = new Vector2(0, action != BindingAction.None ? 12 : 0);
        if (action != BindingAction.None)
        {
            KeyHint(button.Transform, action);
            button.SceneObject.AddComponent(new KeyButton { Button = button, Action = action });
        }
        return button;
    }

    private static MobileButtonHandler HoldPad(Transform root, string name, string caption, BindingAction action, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = UIFactory.Panel(root, PadColor, 24f, name);
        image.Rect.Place(anchor, position, size);
        var label = UIFactory.Label(image.Transform, caption, 32, TextAlign.Center, "Label");
        label.Rect.Stretch();
        label.Rect.AnchoredPosition = new Vector2(0, 12);
        KeyHint(image.Transform, action);
        // The handler is what the caller keeps, as the pad has no Button component; its key starts
        // as the action's default.
        var handler = image.SceneObject.AddComponent(new MobileButtonHandler { direction = 1, buttonPress = KeyBindings.Default(action).Key, Action = action });
        image.SceneObject.AddComponent(new HudButtonLook { Button = handler, Image = image, Idle = PadColor, Held = PadHeld });
        return handler;
    }

    /// <summary>The small line at a button's foot naming the action's keys as bound now.</summary>
    public static Text KeyHint(Transform button, BindingAction action, TextAlign align = TextAlign.Bottom, float inset = 16)
    {
        var hint = UIFactory.Label(button, "", 22, align, "Tecla");
        hint.Color = HintColor;
        hint.Rect.Stretch();
        // The height shrinks by the inset for every alignment, the width only when the text is not
        // at the bottom. With 16, a bottom hint on a 144 by 110 button measures 144 by 94.
        hint.Rect.SizeDelta = new Vector2(align == TextAlign.Bottom ? 0 : -inset, -inset);
        DriveHud.OneLine(hint);
        hint.SceneObject.AddComponent(new BindingHint { Text = hint, Action = action });
        return hint;
    }
}
