/*
 * Steps a bare world by seconds or frames and reads the bike's transform to check the two cycles
 * of MotoEmpinandoMovendoX: the wheelie in time and the run in distance. The tests share the world
 * and the Bike helper, and the times inside a test add up, so inserting a step shifts every later
 * check.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Features;

namespace Empinada.Game.Tests.Features;

/// <summary>The decorative bike's run and wheelie cycle with the default timings.</summary>
public sealed class MotoEmpinandoMovendoXTests : IDisposable
{
    private readonly World _world = new(new WorldOptions());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Turned 90 degrees about Y, the bike's forward is +X, so a run changes X while Z stays 3.
    /// Starting at X = 2 shows that the distance is measured from the start, not from the origin.
    /// </summary>
    private MotoEmpinandoMovendoX Bike(float distance = 10f, params SceneObject[] wheels)
    {
        var o = _world.CreateObject("Moto", new Vector3(2f, 0f, 3f));
        o.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        return o.AddComponent(new MotoEmpinandoMovendoX { distanciaMovimento = distance, rodas = wheels });
    }

    [Fact]
    public void ItLiftsHoldsSetsDownAndRestsInSixSecondsAtTheRaisedHeightOnlyDuringTheWheelie()
    {
        // A run of 1000 cannot end within the six seconds, so no jump back disturbs the wheelie's
        // timing.
        var bike = Bike(distance: 1000f);
        var t = bike.Transform;
        float Pitch() => Quat.PitchAngle(t.Forward);
        GameStep.Seconds(_world, 0.25f);
        Assert.Equal(1.4f, t.Position.Y, 1e-4f);
        Assert.InRange(Pitch(), 10f, 20f);
        GameStep.Seconds(_world, 2f);
        Assert.Equal(30f, Pitch(), 0.01f);
        Assert.Equal(3f, t.Position.Z, 1e-4f);
        GameStep.Seconds(_world, 2f);
        Assert.Equal(1f, t.Position.Y, 1e-4f);
        Assert.Equal(0f, Pitch(), 0.01f);
        GameStep.Seconds(_world, 1.6f);
        Assert.Equal(1f, t.Position.Y, 1e-4f);
        // This reaches 0.25 + 2 + 2 + 1.6 + 0.25 = 6.1 s, a tenth of a second into the second
        // lift.
        GameStep.Seconds(_world, 0.25f);
        Assert.Equal(1.4f, t.Position.Y, 1e-4f);
        Assert.True(Pitch() > 1f, "the second lift should start after six seconds");
    }

    [Fact]
    public void ItRunsForwardOnlyPausingForEachTurnAndJumpsBackToItsStart()
    {
        var wheel = _world.CreateObject("Roda");
        var bike = Bike(10f, wheel);
        var t = bike.Transform;
        // The lift pauses the run for its half second (the run's step of the frame it ends in aside).
        GameStep.Seconds(_world, 0.5f);
        Assert.InRange(t.Position.X, 2f, 2f + 5f * GameStep.Frame + 1e-3f);
        GameStep.Seconds(_world, 1f);
        // Held up on the wheelie, part of each step goes into the height, so the run is a little slower than its speed.
        float x = t.Position.X;
        GameStep.Frames(_world);
        float step = t.Position.X - x;
        Assert.InRange(step, 0.99f * 5f * GameStep.Frame, 5f * GameStep.Frame - 1e-5f);
        float top = 0f, bottom = float.MaxValue;
        // The bike is near X = 7 here, so three seconds cover the last 5 units, the jump back and
        // part of the next run.
        for (int i = 0; i < GameStep.FramesIn(3f); i++)
        {
            GameStep.Frames(_world);
            top = MathF.Max(top, t.Position.X);
            bottom = MathF.Min(bottom, t.Position.X);
            Assert.Equal(3f, t.Position.Z, 1e-4f);
        }
        // The end is 2 + 10 = 12; the run may stop short by the tolerance but must not overshoot.
        Assert.True(top >= 12f - MotoEmpinandoMovendoX.ArrivalTolerance - 1e-3f && top <= 12f);
        Assert.True(bottom < 3f, "the bike should have jumped back to its start");
        Assert.NotEqual(Quaternion.Identity, wheel.Transform.LocalRotation);
    }

    [Fact]
    public void ARunNoLongerThanTheToleranceWaitsAFrameInsteadOfSpinning()
    {
        // The bike has already arrived when it starts, so a run that did not wait a frame would
        // keep this step from returning.
        var bike = Bike(distance: 0.05f);
        GameStep.Frames(_world, 5);
        Assert.Equal(2f, bike.Transform.Position.X, 1e-3f);
        var empty = Bike();
        GameStep.Frames(_world, 5);
        Assert.Empty(empty.rodas);
    }
}
