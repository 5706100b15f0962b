/*
 * Builds a canvas holding one label per tip, leaves the choice among them to a ScreensRandomizer,
 * and adds a button whose TrocarCena component switches to the menu scene.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.UI.Utilities;

namespace Empinada.Game.Content.Scenes;

/// <summary>The start-up screen's extras: one tip drawn at random, and a button that opens the menu at once.</summary>
public static class StartupTips
{
    public const string SkipCaption = "Pular";

    /// <summary>
    /// A new entry gets its label without other changes, but must fit the 1600 by 60 area at size
    /// 34.
    /// </summary>
    public static readonly string[] Tips =
    [
        "Dica: segure a empinada perto do limite e o grau trava sozinho.",
        "Dica: no modo foto (P) a câmera voa livre; F12 salva a foto.",
        "Dica: um controle de jogo funciona junto com o teclado: RT acelera, LT freia.",
        "Dica: em Opções você escolhe a qualidade, as sombras e a distância de visão.",
    ];

    public static void Build(World world)
    {
        var canvas = UIFactory.Canvas(world, "Canvas Dicas", 5);
        canvas.SharesMinimum = true;
        var screens = new List<SceneObject>();
        foreach (var tip in Tips)
        {
            // The labels all sit in the same place, so they are readable only when a single one is
            // showing.
            var label = UIFactory.Label(canvas.Transform, tip, 34, TextAlign.Center, "Dica");
            label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1600, 60));
            label.Color = new Color(1f, 1f, 1f, 0.9f);
            screens.Add(label.SceneObject);
        }
        canvas.SceneObject.AddComponent(new ScreensRandomizer { Telas = screens });

        var skip = UIFactory.Button(canvas.Transform, SkipCaption, UIFactory.PanelColor, "Botao Pular");
        skip.SceneObject.GetComponent<UIRect>()!.Place(Vector2.One, new Vector2(-60, -60), new Vector2(220, 90));
        skip.SceneObject.GetComponentInChildren<Text>()!.FontSize = 40f;
        // AddComponent returns the new component, so its SwitchScene can be hooked to the click
        // directly.
        skip.Click += skip.SceneObject.AddComponent(new TrocarCena { NomeDaCena = MenuScene.Name }).SwitchScene;
    }
}
