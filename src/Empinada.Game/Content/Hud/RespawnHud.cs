using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Content.Hud;

/// <summary>Builds the map's respawn canvas: one large button under the speed readout, shown only while the local rider is off the bike.</summary>
/// <remarks>High on the screen, so the fallen bike and the rider the camera frames stay in view.</remarks>
public static class RespawnHud
{
    public const string CanvasName = "Canvas Respawn";
    public const string ButtonName = "Botao Respawn";
    public const string Caption = "Voltar à moto";

    /// <summary>Above the drive controls, so the button is never under a pad.</summary>
    public const int SortOrder = DriveHud.SortOrder + 1;

    private static readonly Color ButtonColor = new(0.85f, 0.42f, 0.06f, 0.95f);

    /// <summary>Builds the canvas with its hidden button, wired to a <see cref="Respawn"/> and shown by a <see cref="CanvasSwitch"/>.</summary>
    public static SceneObject Build(World world)
    {
        var canvas = UIFactory.Canvas(world, CanvasName, SortOrder);
        canvas.SharesMinimum = true;
        var button = UIFactory.Button(canvas.Transform, Caption, ButtonColor, ButtonName);
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -DriveHud.Margin - 150 - 32), new Vector2(520, 120));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 46;
        FeatureHud.KeyHint(button.Transform, BindingAction.GetBackOn, inset: 12);
        var respawn = canvas.SceneObject.AddComponent<Respawn>();
        button.Click += respawn.RespawnPlayer;
        button.SceneObject.AddComponent(new KeyButton { Button = button, Action = BindingAction.GetBackOn, PadOnly = true });
        button.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent(new CanvasSwitch { respawnBtn = button.SceneObject });
        return canvas.SceneObject;
    }

    /// <summary>The map's respawn button, or null outside the map.</summary>
    public static Button? Of(World world) => world.FindComponent<CanvasSwitch>()?.respawnBtn?.GetComponent<Button>();
}
