using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Hud;

/// <summary>The trick menu on the drive canvas, left, above the steering pads and the signal buttons.</summary>
public static class TrickHud
{
    public const string PanelName = "Truques";
    public const Key NextKey = Key.T;
    public const Key PreviousKey = Key.Y;

    /// <summary>The menu's bottom edge on the reference canvas, clear of the buttons under it.</summary>
    public const float Bottom = 440f;

    /// <summary>Builds the menu under <paramref name="canvas"/> and returns it.</summary>
    public static TrickMenu Build(Transform canvas)
    {
        var panel = UIFactory.Panel(canvas, UIFactory.PanelColor, 18f, PanelName);
        panel.Rect.Place(Vector2.Zero, new Vector2(DriveHud.Margin, Bottom), new Vector2(380, 150));
        var caption = UIFactory.Label(panel.Transform, "TRUQUE  (T / Y)", 24, TextAlign.TopLeft, "Legenda");
        caption.Color = new Color(1f, 1f, 1f, 0.6f);
        caption.Rect.Stretch();
        caption.Rect.SizeDelta = new Vector2(-32, -20);
        var dropdown = UIFactory.Dropdown(panel.Transform, [TrickMenu.NoneCaption], "Escolha");
        dropdown.ItemHeight = 56f;
        dropdown.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(340, 72));
        var change = panel.SceneObject.AddComponent<ChangeTrick>();
        return panel.SceneObject.AddComponent(new TrickMenu { dropdown = dropdown, changeTrick = change, nextKey = NextKey, previousKey = PreviousKey });
    }
}
