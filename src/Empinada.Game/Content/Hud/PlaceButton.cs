using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Controls;

namespace Empinada.Game.Content.Hud;

/// <summary>The large buttons in the lower middle of the screen that a place offers (a job marker, a gas station), hidden until
/// the bike is there, each with its key.</summary>
public static class PlaceButton
{
    /// <summary>A hidden button <paramref name="y"/> up from the screen's bottom edge, pressed with a click or the action's keys.</summary>
    public static SceneObject Build(Transform canvas, string name, string caption, Color colour, float y, BindingAction action, Action press)
    {
        var button = UIFactory.Button(canvas, caption, colour, name);
        button.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(400, 100));
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 38;
        FeatureHud.KeyHint(button.Transform, action, TextAlign.BottomRight, 20);
        button.Click += press;
        button.SceneObject.AddComponent(new KeyButton { Button = button, Action = action });
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }
}
