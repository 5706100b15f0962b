using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum CanvasMode
{
    /// <summary>Over the whole window, scaled from the reference resolution.</summary>
    ScreenSpace,
    /// <summary>As a flat panel placed in the world by its transform.</summary>
    WorldSpace,
}

/// <summary>The root of a user-interface tree. Screen canvases lay out in units of a 1920×1080 reference screen, y up.</summary>
public sealed class Canvas : Component
{
    /// <summary>Screen or world space.</summary>
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;

    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales with the width, 1 with the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw, and take pointers, in increasing order; the highest is on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Size of one canvas unit in metres, for world-space canvases.</summary>
    public float WorldUnitSize { get; set; } = 0.01f;

    /// <summary>The smallest size, in canvas units, this canvas's layout holds together at; the player's interface scale
    /// (<see cref="UISystem.Scale"/>) grows the canvas only as far as this still fits the screen. Null never grows it past the
    /// reference fit, unless <see cref="SharesMinimum"/>.</summary>
    public Vector2? MinimumSize { get; set; }

    /// <summary>True for the canvases that lie side by side on one screen (a HUD) and so grow together, as far as
    /// <see cref="UISystem.MinimumCanvas"/> allows.</summary>
    public bool SharesMinimum { get; set; }

    /// <summary>Screen pixels per canvas unit: the reference fit, or with an interface scale set, that scale kept within what
    /// <see cref="MinimumSize"/> allows.</summary>
    public float ScaleFactor
    {
        get
        {
            if (Mode == CanvasMode.WorldSpace)
                return 1f;
            float lw = MathF.Log2(World.Screen.Width / ReferenceResolution.X);
            float lh = MathF.Log2(World.Screen.Height / ReferenceResolution.Y);
            float fit = MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
            var ui = UISystem.For(World);
            if (ui.Scale is not { } scale || !float.IsFinite(scale) || scale <= 0f)
                return fit;
            float most = (MinimumSize ?? (SharesMinimum ? ui.MinimumCanvas : null)) is { X: > 0f, Y: > 0f } min
                ? MathF.Max(fit, MathF.Min(World.Screen.Width / min.X, World.Screen.Height / min.Y))
                : fit;
            return MathF.Min(scale, most);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            if (Mode == CanvasMode.ScreenSpace)
            {
                float s = ScaleFactor;
                return new Rect(0, 0, World.Screen.Width / s, World.Screen.Height / s);
            }
            var r = SceneObject.GetComponent<UIRect>();
            var size = r?.SizeDelta ?? new Vector2(100, 100);
            var pivot = r?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>A screen pixel (origin top left, +Y down) in canvas units (origin bottom left, +Y up); on a world canvas,
    /// where the main camera's ray through the pixel meets the canvas (NaN when it misses).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        if (Mode == CanvasMode.WorldSpace)
            return RayHit(screen) is { } hit ? hit.Point : new Vector2(float.NaN);
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (World.Screen.Height - screen.Y) / s);
    }

    /// <summary>For a world canvas: where the main camera's ray through a screen pixel meets the canvas plane, in canvas units,
    /// and how far along the ray; null when there is no camera or the plane is behind it or edge-on.</summary>
    public (Vector2 Point, float Distance)? RayHit(Vector2 screen)
    {
        var cam = Rendering.Camera.Main(World);
        if (cam == null || WorldUnitSize <= 0f)
            return null;
        var (origin, dir) = cam.ScreenPointToRay(screen);
        var o = Transform.InverseTransformPoint(origin);
        var d = Transform.InverseTransformPoint(origin + dir) - o;
        if (MathF.Abs(d.Z) < 1e-6f)
            return null;
        float t = -o.Z / d.Z;
        if (t <= 0f)
            return null;
        var p = o + d * t;
        return (new Vector2(p.X, p.Y) / WorldUnitSize, Vector3.Distance(origin, Transform.TransformPoint(new Vector3(p.X, p.Y, 0))));
    }

    /// <summary>A rectangle in canvas units as screen pixels (origin top left, +Y down).</summary>
    public Rect CanvasToScreen(Rect r)
    {
        float s = ScaleFactor;
        return new Rect(r.X * s, World.Screen.Height - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<UIRect>() == null)
            SceneObject.AddComponent<UIRect>();
        UISystem.For(World);
    }
}
