using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.UI;

/// <summary>A drawn user-interface element; those marked as raycast targets catch the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>The element's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A state colour from a control (pressed, disabled), multiplied into <see cref="Color"/> when drawn.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The layout rectangle beside this element.</summary>
    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The colour as drawn.</summary>
    public Color DrawColor => Color * Tint;
}
