using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.UI;

/// <summary>Shows the local bike's gear beside the speed readout: "R" while it rolls backwards, "N" while there is no bike.</summary>
public sealed class GearReadout : Component, ITemplateChecked
{
    /// <summary>Backward speed along the bike's own heading (m/s) from which it counts as reversing, clear of a standstill's jitter.</summary>
    public const float ReversingSpeed = 0.3f;

    public const int Reverse = -1;

    public Text? Text;

    private int _shown = int.MinValue;

    // The gears a bike has, made once: a gear change is frequent enough that its text should cost nothing.
    private static readonly string[] Gears = [.. Enumerable.Range(0, 10).Select(g => $"{g}ª")];

    protected override void LateFrameStep()
    {
        if (Text == null)
            return;
        var bike = MotoController.GetOwner(World);
        int gear = bike == null ? 0 : IsRollingBack(bike) ? Reverse : bike.currGear;
        if (gear == _shown)
            return;
        _shown = gear;
        Text.Value = gear switch
        {
            Reverse => "R",
            > 0 and < 10 => Gears[gear],
            > 0 => $"{gear}ª",
            _ => "N",
        };
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((Text, nameof(Text)));

    private static bool IsRollingBack(MotoController bike) =>
        bike.rb is { } chassis && Vector3.Dot(chassis.Velocity, bike.Transform.Forward) < -ReversingSpeed;
}
