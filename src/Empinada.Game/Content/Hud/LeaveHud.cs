using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Content.Hud;

/// <summary>The map's leave control: a button beside the help button that leaves the room through the relay connector.</summary>
public static class LeaveHud
{
    public const string CanvasName = "Canvas Sair";
    public const string ButtonName = "Sair";
    public const string Caption = "Sair";

    /// <summary>Builds the button on its own canvas above the drive controls.</summary>
    public static Button Build(World world)
    {
        var canvas = UIFactory.Canvas(world, CanvasName, DriveHud.SortOrder + 1);
        canvas.SharesMinimum = true;
        var button = UIFactory.Button(canvas.Transform, Caption, UIFactory.PanelColor, ButtonName);
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(DriveHud.Margin + 200 + 16, -DriveHud.Margin), new Vector2(140, 64));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 28;
        button.Click += () =>
        {
            AdsUi.ShowOnLeaving(world);
            world.FindComponent<RelayConnector>()?.DestroyThis();
        };
        return button;
    }

    /// <summary>The map's leave button, or null outside the map.</summary>
    public static Button? Of(World world) => world.Find($"{CanvasName}/{ButtonName}")?.GetComponent<Button>();
}
