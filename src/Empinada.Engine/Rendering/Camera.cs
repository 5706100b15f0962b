using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Rendering;

/// <summary>A rectangle in normalised viewport units: (0, 0) is the bottom left, (1, 1) the top right.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole target.</summary>
    public static ViewportRect Full => new(0, 0, 1, 1);
}

/// <summary>Draws the world as seen from its object, looking along +Z, onto the window or into a render texture.</summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The nearest distance drawn.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>The farthest distance drawn (the render distance).</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Whether the view is a parallel projection (for a map seen from above).</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in metres.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The part of the target this camera draws to.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Where the camera draws: null for the window, else a render texture.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public int Depth { get; set; }

    /// <summary>The layers this camera draws, one bit per scene-object layer; all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Whether objects of <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The colour cleared behind the world; null for the world's sky colour.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>The width of the target in pixels.</summary>
    public int TargetWidth => TargetTexture?.Width ?? World.Screen.Width;

    /// <summary>The height of the target in pixels.</summary>
    public int TargetHeight => TargetTexture?.Height ?? World.Screen.Height;

    /// <summary>Width over height of the drawn area.</summary>
    public float Aspect => MathF.Max(1e-6f, TargetWidth * Viewport.Width) / MathF.Max(1e-6f, TargetHeight * Viewport.Height);

    /// <summary>The active camera tagged "MainCamera", or else the first active camera drawing to the window.</summary>
    public static Camera? Main(World world)
    {
        // Asked for several times a frame: a walk over the world's cameras, with no list to build.
        Camera? fallback = null;
        foreach (var c in world.Objects.OfType(typeof(Camera)))
        {
            if (c is not Camera { Enabled: true, IsDestroyed: false } camera || !camera.SceneObject.ActiveInHierarchy)
                continue;
            if (camera.SceneObject.Tag == MainCameraTag)
                return camera;
            if (fallback == null && camera.TargetTexture == null)
                fallback = camera;
        }
        return fallback;
    }

    /// <summary>A world point in viewport units: x and y from 0 to 1 across the view (bottom left is 0, 0), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(0.5f + v.X / (2 * halfW), 0.5f + v.Y / (2 * halfH), v.Z);
        }
        halfH = MathF.Tan(FieldOfView * 0.5f * Quat.Deg2Rad);
        halfW = halfH * Aspect;
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(0.5f + v.X / (z * halfW) * 0.5f, 0.5f + v.Y / (z * halfH) * 0.5f, v.Z);
    }

    /// <summary>A world point in screen pixels (origin top left, +Y down, like the pointer); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        float w = TargetWidth, h = TargetHeight;
        float x = (Viewport.X + vp.X * Viewport.Width) * w;
        float yUp = (Viewport.Y + vp.Y * Viewport.Height) * h;
        return new Vector3(x, h - yUp, vp.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left), in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float w = TargetWidth, h = TargetHeight;
        float vx = (screen.X / w - Viewport.X) / Viewport.Width;
        float vy = ((h - screen.Y) / h - Viewport.Y) / Viewport.Height;
        float nx = vx * 2 - 1, ny = vy * 2 - 1;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0);
            return (Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float halfH = MathF.Tan(FieldOfView * 0.5f * Quat.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(nx * halfH * Aspect, ny * halfH, 1));
        return (Transform.Position, Vector3.Transform(dir, rot));
    }
}
