/*
 * Parses ride scripts that mix timed steps with instant workshop ones, and checks the resulting
 * schedule and the refusal of badly written steps.
 */
using Empinada.Cli;
using Empinada.Tools;

namespace Empinada.Tests;

/// <summary>The workshop's steps in a ride script: where they fall in time, and the mistakes a script can make with them.</summary>
public sealed class WorkshopScriptTests
{
    [Fact]
    public void WorkshopStepsTakeNoTimeAndFallBetweenTheTimedOnesInOrder()
    {
        // Only throttle, wait and brake move the clock: 1 + 0.5 + 1 = 2.5 s. Two instants
        // therefore fall at 1.0 and five at 1.5, with respawn last and carrying no workshop name.
        var script = RideScript.Parse("throttle 1; oficina; categoria 2; wait 0.5; peca 3; cor 2; pintar 20C040; voltar; respawn; brake 1");
        Assert.Equal(2.5, script.Duration);
        Assert.Equal(
            [(1.0, "oficina", ""), (1.0, "categoria", "2"), (1.5, "peca", "3"), (1.5, "cor", "2"), (1.5, "pintar", "20C040"), (1.5, "voltar", ""), (1.5, null, "")],
            script.InstantSteps.Select(s => (s.At, s.Step.Workshop, s.Step.Argument)));
        Assert.True(script.InstantSteps[^1].Step.Respawn);
        // The count is a running total that includes steps due exactly at the given time: 0 at
        // 0.9, 2 at 1.0, all 7 at the end.
        Assert.Equal(0, script.InstantsDueBy(0.9));
        Assert.Equal(2, script.InstantsDueBy(1.0));
        Assert.Equal(7, script.InstantsDueBy(2.5));
    }

    /// <summary>
    /// The trailing "wait 1" gives a script some duration, so the step itself is what gets refused;
    /// the last case leaves it out to reach the duration rule.
    /// </summary>
    [Theory]
    [InlineData("oficina 2; wait 1", "takes nothing")]
    [InlineData("categoria; wait 1", "takes one value")]
    [InlineData("peca 0; wait 1", "not a button number")]
    [InlineData("cor x; wait 1", "not a button number")]
    [InlineData("pintar 12345; wait 1", "not a colour")]
    [InlineData("pintar verde; wait 1", "not a colour")]
    [InlineData("oficina", "at least one step that lasts")]
    public void AWorkshopStepWrittenWrongIsRefusedNamingTheStep(string text, string why)
    {
        var e = Assert.Throws<UsageException>(() => RideScript.Parse(text));
        Assert.Contains(why, e.Message);
    }
}
