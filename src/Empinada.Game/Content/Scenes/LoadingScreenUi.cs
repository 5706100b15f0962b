/*
 * Lays the painted picture, the title and a caption on a canvas of their own, at the sort order
 * the caller picks. The caller gets the canvas back to tag it and decide when it goes, as MapScene
 * does.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;

namespace Empinada.Game.Content.Scenes;

/// <summary>The full-screen loading picture with the game's name, used by the start-up scene and the map's loading screen.</summary>
internal static class LoadingScreenUi
{
    public const string Title = "EMPINADA";

    public static Canvas Build(World world, string name, string caption, int sortOrder)
    {
        var canvas = UIFactory.Canvas(world, name, sortOrder);
        var picture = UIFactory.Panel(canvas.Transform, Color.White, 0f, "Imagem");
        // Paints the whole picture again on each call, 960 × 540 pixels, so building this screen
        // has a noticeable cost.
        picture.Texture = LoadingPicture.Paint();
        picture.Rect.Stretch();
        var title = UIFactory.Label(canvas.Transform, Title, 150f, TextAlign.Center, "Titulo");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(1400, 200));
        title.Color = new Color(1f, 0.97f, 0.9f);
        var legend = UIFactory.Label(canvas.Transform, caption, 44f, TextAlign.Center, "Legenda");
        legend.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1200, 80));
        legend.Color = new Color(1f, 1f, 1f, 0.85f);
        return canvas;
    }
}
