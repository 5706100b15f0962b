using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;

using Empinada.Game.Workshop;

namespace Empinada.Game.Content.Bikes;

/// <summary>Gives a bike its fuel tank and the owner's fuel canvas: the gauge under the mini-map, the refuel button shown at a
/// gas station and the refill-tank button shown on an empty tank, both in the lower middle of the screen and pressed with L.</summary>
public static class FuelTankBuilder
{
    public const string CanvasName = "CanvasGasolina";
    public const string RefuelButtonName = "BotaoAbastecer";
    public const string RefillButtonName = "BotaoReabastecer";
    public const string GaugeName = "Combustivel";

    /// <summary>The child that holds the engine's sound, which an empty tank silences.</summary>
    public const string EngineSoundName = "Som Motor";


    /// <summary>Over the drive controls and the respawn button, beside the delivery buttons.</summary>
    public const int SortOrder = DriveHud.SortOrder + 2;

    /// <summary>A full tank lasts 8 minutes of running.</summary>
    public const float TankSeconds = 480f;

    /// <summary>Tank capacity the bikes carry.</summary>
    public const float Capacity = 100f;

    /// <summary>Fuel per refuel press: a fifth of the tank.</summary>
    public const float PerPress = 20f;

    private static readonly Color RefuelColour = new(0.95f, 0.5f, 0.08f, 0.95f);
    private static readonly Color RefillColour = new(0.8f, 0.16f, 0.12f, 0.95f);

    /// <summary>Adds the tank to <paramref name="root"/>; the tank and its canvas are kept by the owner only.</summary>
    public static MotoGaso Add(SceneObject root)
    {
        var sound = root.Transform.Find(EngineSoundName)?.SceneObject ?? root.CreateChild(EngineSoundName);
        var canvasObj = root.CreateChild(CanvasName);
        canvasObj.AddComponent<UIRect>();
        var canvas = canvasObj.AddComponent(new Canvas { SortOrder = SortOrder, SharesMinimum = true });
        var tank = root.AddComponent(new MotoGaso
        {
            combustivelMaximo = Capacity,
            consumoPorSegundo = Capacity / TankSeconds,
            quantidadeAbastecimento = PerPress,
            rbMoto = root.GetComponent<Rigidbody>(),
            objetoAudioMotor = sound,
        });
        tank.botaoAbastecer = PlaceButton.Build(canvas.Transform, RefuelButtonName, "ABASTECER", RefuelColour, DriveHud.Margin + 116, BindingAction.Refuel, tank.AdicionarCombustivel);
        tank.botaoReabastecer = PlaceButton.Build(canvas.Transform, RefillButtonName, "ENCHER O TANQUE", RefillColour, DriveHud.Margin + 232, BindingAction.Refuel, tank.ReabastecerTanque);
        tank.sliderCombustivel = Gauge(canvas.Transform);
        // The gauge and its buttons sit where the workshop's menu opens, so they go while the rider is inside.
        root.GetComponent<OficinaController>()?.ControllersCanvas.Add(canvasObj);
        if (root.GetComponent<RemoveComponents>() is { } ownerOnly)
        {
            ownerOnly.components.Add(tank);
            ownerOnly.objects.Add(canvasObj);
        }
        return tank;
    }

    /// <summary>A read-only bar under the mini-map: the slider's handle hidden and its dragging off.</summary>
    private static Slider Gauge(Transform canvas)
    {
        var panel = UIFactory.Panel(canvas, UIFactory.PanelColor, 18f, GaugeName);
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0, 1), new Vector2(DriveHud.Margin, MiniMapHud.GaugeTop), new Vector2(MiniMapHud.MapSize, 64));
        var caption = UIFactory.Label(panel.Transform, "GASOLINA", 22, TextAlign.TopLeft, "Legenda");
        caption.Color = new Color(1f, 1f, 1f, 0.7f);
        caption.Rect.Stretch();
        caption.Rect.SizeDelta = new Vector2(-28, -10);
        var slider = UIFactory.Slider(panel.Transform, 0f, 1f, 1f, "Barra");
        slider.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(MiniMapHud.MapSize - 28, 18));
        slider.Interactable = false;
        slider.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        slider.Handle?.SceneObject.SetActive(false);
        slider.Fill?.SceneObject.GetComponent<Image>()?.Color = RefuelColour;
        return slider;
    }
}
