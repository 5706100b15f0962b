/*
 * Follows a trick choice from the owner's keys or menu to the other peer's copy of the bike, and
 * its clearing after a crash. Both tests run in a room that the constructor has stepped 30 times,
 * so the bikes exist before a test looks for them. The choice travels between peers and is awaited
 * with StepUntil, while the wheelie angle that drives the pose is set on one peer alone.
 */
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Features;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Features;

/// <summary>A host and a client over loopback: the owner's trick menu and keys choose the trick, and every peer shows it from its own view of the wheelie angle.</summary>
public sealed class TricksInARoomTests : IDisposable
{
    private readonly LocalRoom _room = new(3, 4);

    public TricksInARoomTests() => _room.Step(30);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// With own false this gives the peer's copy of the other player's bike; Single throws unless
    /// exactly one bike matches.
    /// </summary>
    private static TricksController Tricks(GamePeer peer, bool own) =>
        peer.SpawnedBikes().Single(b => b.IsOwner == own).SceneObject.GetComponent<TricksController>()!;

    [Fact]
    public void TheOwnersKeysStepThroughTheMenuAndTheCopyPosesFromItsOwnAngle()
    {
        var own = Tricks(_room.Host, own: true);
        var menu = _room.Host.World.FindComponent<TrickMenu>()!;
        Assert.Equal([TrickMenu.NoneCaption, .. own.tricks.Select(t => t.SceneObject.Name)], menu.Dropdown!.Options);

        // From no trick, the first press gives index 0 and the second index 1; two presses back
        // undo them.
        Press(DefaultKeys.NextTrick);
        Press(DefaultKeys.NextTrick);
        Assert.Equal(1, own.Active.Value);
        Assert.Equal(BikeTricks.WaveTrick, menu.Dropdown.SelectedText);
        Press(DefaultKeys.PreviousTrick);
        Press(DefaultKeys.PreviousTrick);
        Assert.Equal(TricksController.None, own.Active.Value);
        // Back from "Nenhuma" wraps to the last trick.
        Press(DefaultKeys.PreviousTrick);
        Assert.Equal(own.tricks.Length - 1, own.Active.Value);
        // The menu lists the empty choice first, so its entry 2 is trick 1.
        menu.Dropdown.Value = 2;
        Assert.Equal(1, own.Active.Value);

        var copy = Tricks(_room.Client, own: false);
        _room.StepUntil(() => copy.Active.Value == 1, "the copy's trick choice");
        var copyWave = copy.tricks[1];
        Assert.True(copyWave.SceneObject.ActiveSelf);

        // Only the copy's bike is up on a wheelie, as far as this peer can tell.
        var copyStatus = copy.GetComponent<MotoStatus>()!;
        // Switched off so that it does not overwrite the angle, which is set again before each
        // step.
        copyStatus.Enabled = false;
        for (int i = 0; i < 3; i++)
        {
            copyStatus.wheelieAngle = 30f;
            _room.Step(1);
        }
        Assert.True(copyWave.onTrick);
        Assert.Equal(1f, copyWave.progress);
        // The owner has the same trick chosen but no raised angle, so it must not pose.
        Assert.False(own.tricks[1].onTrick);
    }

    [Fact]
    public void AClientThatCrashesSeesItsTrickClearedOnBothPeers()
    {
        var own = Tricks(_room.Client, own: true);
        var onHost = Tricks(_room.Host, own: false);
        own.Active.Value = 2;
        _room.StepUntil(() => onHost.Active.Value == 2, "the host's copy showing the trick");
        Assert.True(onHost.tricks[2].SceneObject.ActiveSelf);

        own.GetComponent<MotoStatus>()!.dislodged.Value = true;
        // The crash is flagged on the client only, so the host's copy can clear only through what
        // the client sends.
        _room.StepUntil(() => onHost.Active.Value == TricksController.None, "the trick cleared after the crash");
        Assert.Equal(TricksController.None, own.Active.Value);
        Assert.All(onHost.tricks, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Equal(TrickMenu.NoneCaption, _room.Client.World.FindComponent<TrickMenu>()!.Dropdown!.SelectedText);
    }

    /// <summary>
    /// Goes to the host's input alone; the step after the release lets the same key count again
    /// next time.
    /// </summary>
    private void Press(Engine.Input.Key key)
    {
        _room.Host.Input.Press(key);
        _room.Step(1);
        _room.Host.Input.Release(key);
        _room.Step(1);
    }
}
