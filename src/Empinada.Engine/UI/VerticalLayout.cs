using System.Numerics;

namespace Empinada.Engine.UI;

/// <summary>Stacks the active children top to bottom at their own heights, full width; can size its own height to fit them.</summary>
public sealed class VerticalLayout : Empinada.Engine.Core.Component
{
    /// <summary>Space between children, canvas units.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>Inner margin on all four sides, canvas units.</summary>
    public float Padding { get; set; }

    /// <summary>Whether the element's height is set to its content's (for the content of a scroll list).</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>Places the children; the interface system runs this before dispatch and drawing.</summary>
    public void Apply()
    {
        float y = Padding;
        bool first = true;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf)
                continue;
            var r = child.SceneObject.GetComponent<UIRect>();
            if (r == null)
                continue;
            if (!first)
                y += Spacing;
            first = false;
            float h = r.SizeDelta.Y;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(-2 * Padding, h);
            r.AnchoredPosition = new Vector2(0, -y);
            y += h;
        }
        y += Padding;
        var own = SceneObject.GetComponent<UIRect>();
        if (FitHeight && own != null)
            own.SizeDelta = new Vector2(own.SizeDelta.X, y - (own.AnchorMax.Y - own.AnchorMin.Y) * ParentHeight(own));
    }

    private static float ParentHeight(UIRect r) => r.Transform.Parent?.SceneObject.GetComponent<UIRect>()?.Size.Y ?? 0f;
}
