/*
 * Enters and leaves photo mode with the P key or by calling activate, which toggles it, and
 * compares the ride before, during and after. The rest covers the parts used while it is on: the
 * flying camera, the pose cycle with the RiderPoser, and the photo capture with its file names.
 * Every test gets its own local game, and the helper properties look the objects up afresh on each
 * use.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Content.Rider;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.UI.Photo;

namespace Empinada.Game.Tests.UI;

/// <summary>Photo mode on a local game: what entering hides and freezes, what leaving gives back, the free camera and the poses.</summary>
public sealed class PhotoModeTests : IDisposable
{
    private readonly GamePeer _peer = LocalMap.Start();

    public void Dispose() => _peer.Dispose();

    private cameraPrint Photo => PhotoHud.Of(_peer.World)!;

    private MotoController Bike => MotoController.GetOwner(_peer.World)!;

    /// <summary>
    /// Searches inactive canvases too, since the tests ask for ones that photo mode has hidden.
    /// Single throws unless exactly one canvas has the name.
    /// </summary>
    private SceneObject Canvas(string name) => _peer.World.FindComponents<Engine.UI.Canvas>(includeInactive: true).Single(c => c.SceneObject.Name == name).SceneObject;

    private SceneObject Rider => Bike.Transform.Find(RiderBuilder.RiderName)!.SceneObject;

    [Fact]
    public void EnteringFreezesTheBikeHidesTheRideAndLeavingGivesEveryPieceBack()
    {
        // The camera object and the tagged button are held in locals, so they can still be checked
        // while they are inactive.
        var riding = _peer.World.FindWithTag(Camera.MainCameraTag)!;
        var inBike = _peer.World.CreateObject("Botao na moto");
        inBike.Tag = cameraPrint.InBikeButtonsTag;
        var before = Bike.Transform.Position;

        LocalMap.Tap(_peer, Key.P);
        Assert.True(Photo.IsOn);
        Assert.Equal(RigidbodyConstraints.FreezeAll, Bike.rb!.Constraints);
        Assert.False(Canvas(DriveHud.CanvasName).ActiveSelf);
        Assert.False(Canvas(RespawnHud.CanvasName).ActiveSelf);
        Assert.False(Canvas(PhotoHud.ButtonCanvasName).ActiveSelf);
        Assert.False(riding.ActiveSelf);
        Assert.False(inBike.ActiveSelf);
        Assert.All(Photo.upAndDown, o => Assert.True(o.ActiveSelf));
        // The world's main camera must change as well: hiding the riding camera alone would not
        // show that another has taken over.
        Assert.NotSame(riding.GetComponent<Camera>(), Camera.Main(_peer.World));
        Assert.Contains("personagemClone não foi instanciado.", _peer.Warnings);

        // Frozen: the throttle does nothing while the camera flies.
        _peer.Input.Press(Key.W);
        GameStep.Seconds(_peer.World, 1f);
        _peer.Input.Release(Key.W);
        Assert.True(Vector3.Distance(before, Bike.Transform.Position) < 0.05f);

        // A button of the ride that shows up meanwhile is hidden at the next step and stays hidden afterwards.
        var late = _peer.World.CreateObject("Botao novo");
        // Created after entering, so hiding it depends on a check made while photo mode runs, not
        // only at the start.
        late.Tag = cameraPrint.InBikeButtonsTag;
        _peer.Step();
        Assert.False(late.ActiveSelf);

        // Hides the rider by the player's own choice; leaving photo mode must show it again all
        // the same.
        Photo.ToggleCharacterMoto();
        Assert.False(Rider.ActiveSelf);
        LocalMap.Tap(_peer, Key.P);
        Assert.False(Photo.IsOn);
        Assert.Equal(RigidbodyConstraints.None, Bike.rb!.Constraints);
        Assert.True(Canvas(DriveHud.CanvasName).ActiveSelf);
        Assert.True(Canvas(RespawnHud.CanvasName).ActiveSelf);
        Assert.True(Canvas(PhotoHud.ButtonCanvasName).ActiveSelf);
        Assert.True(riding.ActiveSelf);
        Assert.Same(riding.GetComponent<Camera>(), Camera.Main(_peer.World));
        // The button that was active on entering comes back, while the late one, hidden during
        // photo mode, stays hidden.
        Assert.True(inBike.ActiveSelf);
        Assert.False(late.ActiveSelf);
        Assert.True(Rider.ActiveSelf);
        Assert.All(Photo.upAndDown, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void PhotoModeAtSpeedGivesTheRideBackAsItWasAndDoesNotThrowTheRider()
    {
        var status = Bike.GetComponent<MotoStatus>()!;
        _peer.Input.Press(Key.W);
        // Three seconds of throttle bring the bike above 8 m/s, so there is real speed to lose or
        // to give back.
        GameStep.Seconds(_peer.World, 3f);
        Assert.True(Bike.rb!.Velocity.Length() > 8f, $"only {Bike.rb.Velocity.Length():F1} m/s after 3 s of throttle");

        // The throttle stays held all through, flying the camera meanwhile, as a player's finger would; the steering key only
        // until the view is where the player wants it.
        _peer.Input.Press(Key.D);
        _peer.Step();
        // Taken right before entering, with both keys held, so the bike is under throttle and
        // steering at that moment.
        var (position, rotation, velocity) = (Bike.Transform.Position, Bike.Transform.Rotation, Bike.rb!.Velocity);
        Photo.activate();
        GameStep.Seconds(_peer.World, 1f);
        // D is let go while photo mode is on. The bike's steering must be near zero on leaving and
        // not stuck at the value it had on entering.
        _peer.Input.Release(Key.D);
        GameStep.Seconds(_peer.World, 1f);
        Photo.activate();
        Assert.True(MathF.Abs(Bike.customSteerAxis) < 0.05f, $"the bike steers {Bike.customSteerAxis:F2} on leaving, as the hidden controls were left");
        // Exact equality is possible because no step runs between leaving and these checks:
        // position, rotation and velocity are put back, not simulated again.
        Assert.Equal(position, Bike.Transform.Position);
        Assert.Equal(rotation, Bike.Transform.Rotation);
        Assert.Equal(velocity, Bike.rb.Velocity);

        // W is still held, so the bike must go on gaining speed; a jolt on release would slow it
        // or throw the rider.
        GameStep.Seconds(_peer.World, 2f);
        _peer.Input.Release(Key.W);
        Assert.False(status.IsDislodged, "leaving photo mode threw the rider");
        Assert.True(Bike.rb.Velocity.Length() > velocity.Length(), $"{Bike.rb.Velocity.Length():F1} m/s after riding on from {velocity.Length():F1} m/s");
    }

    [Fact]
    public void EnteringPlacesTheCameraTenUnitsOverTheBikeWhereverItLastFlew()
    {
        var bike = Bike.Transform.Position;
        Photo.activate();
        // Checked before any step, so entering itself must place the camera.
        Assert.Equal(bike + new Vector3(0, cameraPrint.StartHeight, 0), Photo.Transform.Position);
        _peer.Step();
        // Moves the camera far off before leaving, so a second entry that kept the last position
        // would fail.
        Photo.Transform.Position += new Vector3(30, 5, -8);
        Photo.activate();
        _peer.Step(20);
        // Read again, since the bike may have moved during the 20 steps outside photo mode.
        bike = Bike.Transform.Position;
        Photo.activate();
        Assert.Equal(bike + new Vector3(0, cameraPrint.StartHeight, 0), Photo.Transform.Position);
    }

    [Fact]
    public void TheCameraFliesFlatAlongItsViewClimbsWithUpAndTurnsTwoDegreesAFrame()
    {
        Photo.activate();
        _peer.Step();
        // 30 degrees of pitch and 90 of yaw. The pitch must not leak into the flight: one second
        // of W moves the camera along X by its velocity and leaves Y and Z nearly unchanged.
        Photo.rotationX = 30f;
        Photo.rotationY = 90f;
        _peer.Step();
        var start = Photo.Transform.Position;
        _peer.Input.Press(Key.W);
        GameStep.Seconds(_peer.World, 1f);
        _peer.Input.Release(Key.W);
        _peer.Step();
        var moved = Photo.Transform.Position - start;
        // Looking down and to +X, it flies level along +X at its speed.
        Assert.Equal(Photo.velocity, moved.X, 0);
        Assert.True(MathF.Abs(moved.Y) < 0.01f && MathF.Abs(moved.Z) < 0.05f, $"{moved}");

        Photo.setVertical(1f);
        GameStep.Seconds(_peer.World, 0.5f);
        Photo.setVertical(0f);
        // Half a second at full climb gives half the velocity in height; 0.2 is allowed for the
        // steps at either end.
        Assert.True(Photo.Transform.Position.Y - start.Y > 0.5f * Photo.velocity - 0.2f);

        float yaw = Photo.rotationY;
        _peer.Input.Press(Key.Right);
        _peer.Step(10);
        _peer.Input.Release(Key.Right);
        _peer.Step();
        // Ten steps with the key held turn the view by 20 degrees, so a yaw of 90 ends at 110.
        Assert.Equal(yaw + 2f * 10f, Photo.rotationY, 1);
        var view = Quat.ToEuler(Photo.CameraTransform!.LocalRotation);
        // The yaw is reduced to within one turn before it is compared with the angle read back
        // from the camera's rotation.
        Assert.Equal(Photo.rotationY % 360f, view.Y, 1);
    }

    [Fact]
    public void ThePoseButtonCyclesThePosesThenTheNormalPoseAndEachPoseTurnsTheRiderAndIsUndone()
    {
        Photo.activate();
        _peer.Step();
        var cycle = Photo.poses!;
        var poser = _peer.World.FindComponent<RiderPoser>()!;
        Assert.Equal(3, cycle.poses.Count);
        // Tries the path straight from the rider first, then searches the whole hierarchy when the
        // head lies deeper.
        var head = Rider.Transform.Find(HumanoidSkeleton.Head) ?? FindBone(Rider.Transform, HumanoidSkeleton.Head)!;
        var normalHead = head.LocalRotation;
        var shown = new List<string>();
        // Five presses go once round and one further: poses 0, 1 and 2, the normal pose at press
        // 3, then pose 0 again. The normal pose's object is active at press 3 only.
        for (int press = 0; press < 5; press++)
        {
            cycle.setPose();
            _peer.Step();
            shown.Add(poser.Applied?.Title ?? "normal");
            Assert.Equal(press == 3, cycle.originalPose!.ActiveSelf);
        }
        Assert.Equal([PhotoHud.Poses[0].Title, PhotoHud.Poses[1].Title, PhotoHud.Poses[2].Title, "normal", PhotoHud.Poses[0].Title], shown);
        // The last press left pose 0 applied, so the head must be turned away from the rotation
        // noted before the first press.
        Assert.True(Quat.Angle(normalHead, head.LocalRotation) > 5f);

        // Leaving photo mode brings the normal pose back and the rider's animation with it.
        Photo.activate();
        _peer.Step();
        Assert.Null(poser.Applied);
        Assert.True(cycle.originalPose!.ActiveSelf);
        // The cycle starts over too, so the next visit begins with the first pose.
        Assert.Equal(0, cycle.indexPose);
        Assert.True(Rider.GetComponent<Engine.Animation.AnimationPlayer>()!.Enabled);
    }

    /// <summary>
    /// Depth-first search that tests the given transform itself before its children and returns the
    /// first match, or null when no object has the name.
    /// </summary>
    private static Transform? FindBone(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindBone(t.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// In the expected lists -1 stands for the normal pose. With three poses the fourth press gives
    /// -1 and the fifth starts again at 0; with one, pose and normal take turns; with none, every
    /// press leaves the normal pose showing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { -1, -1, -1 })]
    [InlineData(3, new[] { 0, 1, 2, -1, 0, 1 })]
    [InlineData(1, new[] { 0, -1, 0, -1 })]
    public void ThePoseCycleShowsOnePoseAtATimeAndTheNormalOneAfterTheLast(int poses, int[] shown)
    {
        var original = _peer.World.CreateObject("Normal");
        var list = Enumerable.Range(0, poses).Select(i => _peer.World.CreateObject($"Pose {i}")).ToList();
        var cycle = _peer.World.CreateObject("Ciclo").AddComponent(new changePosePrint { originalPose = original, poses = list });
        foreach (int expected in shown)
        {
            cycle.setPose();
            Assert.Equal(expected == -1, original.ActiveSelf);
            // Compares the whole list, so a pose left active beside the expected one fails; for -1
            // all of them must be inactive.
            Assert.Equal([.. Enumerable.Range(0, poses).Select(i => i == expected)], list.Select(p => p.ActiveSelf));
        }
    }

    [Fact]
    public void WithoutAWindowTheCaptureSaysThereIsNothingToPhotograph()
    {
        Photo.activate();
        _peer.Step();
        LocalMap.Tap(_peer, Key.F12);
        var capture = _peer.World.FindComponent<PhotoCapture>()!;
        // No file is reported as saved, yet the player still gets a visible notice that starts
        // with the failure prefix.
        Assert.Null(capture.LastSaved);
        Assert.StartsWith(PhotoCapture.FailedPrefix, capture.NoticeText!.Value);
        Assert.True(capture.Notice!.ActiveSelf);
    }

    [Fact]
    public void PhotoNamesCountUpPastThePhotosAlreadyThere()
    {
        var folder = Directory.CreateTempSubdirectory("empinada-fotos-").FullName;
        try
        {
            Assert.EndsWith("empinada-foto-0001.png", PhotoCapture.NextFreeName(folder));
            // Empty files are enough, as the name alone marks a number as taken.
            File.WriteAllBytes(Path.Combine(folder, "empinada-foto-0001.png"), []);
            File.WriteAllBytes(Path.Combine(folder, "empinada-foto-0002.png"), []);
            Assert.EndsWith("empinada-foto-0003.png", PhotoCapture.NextFreeName(folder));
            // A folder in the way of the next name is passed over, or every later save would fail on it.
            Directory.CreateDirectory(Path.Combine(folder, "empinada-foto-0003.png"));
            Assert.EndsWith("empinada-foto-0004.png", PhotoCapture.NextFreeName(folder));
        }
        finally
        {
            // Runs even when an assertion fails, and removes the subfolder along with the files.
            Directory.Delete(folder, true);
        }
    }
}
