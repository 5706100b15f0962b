using System.Globalization;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Economy;

/// <summary>A job marker's label: faces the camera, keeps its apparent size, and shows how far the local bike is, in metres.</summary>
public sealed class DeliveryDistance : Component, ITemplateChecked
{
    /// <summary>Label scale per metre from the camera, so the label looks the same size near and far.</summary>
    public const float ScalePerMetre = 0.022f;

    public Text? distanceText;

    /// <summary>Metres from the label to the local bike.</summary>
    public float distance;

    /// <summary>Metres from the label to the main camera.</summary>
    public float distanceFromCamera;

    public UIRect? thisT;

    protected override void OnCreate() => thisT = GetComponent<UIRect>();

    protected override void FrameStep()
    {
        var bike = MotoController.GetOwner(World);
        if (thisT == null || bike == null || Camera.Main(World) is not { } cam)
            return;
        var at = Transform.Position;
        var eye = cam.Transform.Position;
        // A world canvas reads from in front when the viewer looks along its +Z.
        if (Vector3.DistanceSquared(at, eye) > 1e-8f)
            Transform.Rotation = Quat.LookRotation(at - eye, Vector3.UnitY);
        distanceFromCamera = Vector3.Distance(at, eye);
        distance = Vector3.Distance(at, bike.Transform.Position);
        distanceText?.Value = MetresText(distance);
        Transform.LocalScale = Vector3.One * (distanceFromCamera * ScalePerMetre);
    }

    // The label changes every few frames while riding; the texts of the distances a town holds are made once, up front.
    private static readonly string[] Texts = [.. Enumerable.Range(0, 4096).Select(Format)];

    /// <summary>Whole metres, cut toward zero, then " m".</summary>
    public static string MetresText(float metres)
    {
        int whole = (int)MathF.Truncate(metres);
        return whole >= 0 && whole < Texts.Length ? Texts[whole] : Format(whole);
    }

    private static string Format(int whole) => whole.ToString(CultureInfo.InvariantCulture) + " m";

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((distanceText, nameof(distanceText)));
}
