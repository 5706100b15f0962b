using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Controls;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Hud;

/// <summary>The trick menu on the drive canvas, left, above the steering pads and the signal buttons.</summary>
public static class TrickHud
{
    public const string PanelName = "Truques";

    /// <summary>The menu's top edge, just under the earnings below the mini-map; on the reference canvas its bottom edge stays
    /// clear of the signal buttons under it.</summary>
    public const float Top = MiniMapHud.EarningsTop - 64f - 4f;

    /// <summary>Builds the menu under <paramref name="canvas"/> and returns it.</summary>
    public static TrickMenu Build(Transform canvas)
    {
        var panel = UIFactory.Panel(canvas, UIFactory.PanelColor, 18f, PanelName);
        // Under the deliveries' earnings, so the left column stacks from the top whatever the screen's height.
        panel.Rect.Place(new Vector2(0, 1), new Vector2(DriveHud.Margin, Top), new Vector2(400, 76));
        var caption = UIFactory.Label(panel.Transform, "TRUQUE", 22, TextAlign.Left, "Legenda");
        caption.Color = new Color(1f, 1f, 1f, 0.7f);
        caption.Rect.Place(new Vector2(0, 0.5f), new Vector2(16, 10), new Vector2(110, 30));
        var keys = UIFactory.Label(panel.Transform, "", 18, TextAlign.Left, "Teclas");
        keys.Color = new Color(1f, 1f, 1f, 0.5f);
        DriveHud.OneLine(keys);
        keys.SceneObject.AddComponent(new BindingHint { Text = keys, Action = BindingAction.NextTrick, Then = BindingAction.PreviousTrick });
        keys.Rect.Place(new Vector2(0, 0.5f), new Vector2(16, -14), new Vector2(110, 24));
        var dropdown = UIFactory.Dropdown(panel.Transform, [TrickMenu.NoneCaption], "Escolha");
        dropdown.ItemHeight = 56f;
        dropdown.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(262, 60));
        var change = panel.SceneObject.AddComponent<ChangeTrick>();
        return panel.SceneObject.AddComponent(new TrickMenu { Dropdown = dropdown, ChangeTrick = change });
    }
}
