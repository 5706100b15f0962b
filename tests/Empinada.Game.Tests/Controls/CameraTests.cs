/*
 * Checks the cameras of the drive view: cycling a bike's rigs and second camera, the zoom slider,
 * turning a rig by mouse or finger, and the follow camera with its choice of target. Tests work in
 * a ControlsFixture, which supplies the world, the scripted input and the main camera, and build
 * only the objects they need. BikeWithRigs and FollowRig set up the two larger arrangements. Input
 * is set first and read by the components in the next Step, so assertions come after a step,
 * except where a button, the switcher or the slider is called directly.
 */
using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;

namespace Empinada.Game.Tests.Controls;

/// <summary>
/// Cameras that ease towards a pose get 200 to 600 frames to settle, and the last number in such a
/// comparison is the count of decimal places that must agree.
/// </summary>
public class CameraTests
{
    /// <summary>Stands in for the rider status on the bike.</summary>
    private sealed class RiderStatus : Component, IRiderStatus
    {
        /// <summary>
        /// Writable fields behind the interface's read-only properties, so that a test can throw
        /// the rider off or supply a ragdoll.
        /// </summary>
        public bool dislodged;
        public SceneObject? ragdoll;
        public bool IsDislodged => dislodged;
        public SceneObject? Ragdoll => ragdoll;
    }

    /// <summary>
    /// Builds a bike with a tagged rider, a rider status and the given number of rigs, all added in
    /// the callback while AddBike makes the bike. The switcher is looked up through DriveHud and
    /// not taken from the bike, so the lookup of the local player's switcher is exercised as well.
    /// </summary>
    private static (TrocarCamera Switcher, FreeLookRig[] Rigs, SceneObject Rider, RiderStatus Status) BikeWithRigs(ControlsFixture f, int rigCount)
    {
        var (moto, _) = f.AddBike(extra: root =>
        {
            var rider = root.CreateChild("Piloto");
            rider.Tag = TrocarCamera.RiderTag;
            root.AddComponent<RiderStatus>();
            var pivot = root.CreateChild("pivo camera");
            // The first rig starts with priority 10 and the others with 0, which is the state the
            // cycle returns to at index 0.
            for (int i = 1; i <= rigCount; i++)
                pivot.CreateChild($"CM FreeLook{i}").AddComponent(new FreeLookRig { Priority = i == 1 ? 10 : 0, Follow = root.Transform });
        });
        var switcher = DriveHud.LocalSwitcher(f.World)!;
        var rigs = moto.GetComponentsInChildren<FreeLookRig>(true).ToArray();
        return (switcher, rigs, moto.Transform.Find("Piloto")!.SceneObject, moto.GetComponent<RiderStatus>()!);
    }

    /// <summary>
    /// Packs the switcher's state into one line: index, camera flag, rig priorities and which
    /// camera objects are active. "1:c1:0,10,0:1-" means index 1, camera 1 in use, the second of
    /// three rigs at priority 10, and only camera 1's object active.
    /// </summary>
    private static string State(TrocarCamera s) =>
        $"{s.currentActiveCameraIndex}:{(s.isCamera1Active ? "c1" : "c2")}:{string.Join(",", s.cameras.Select(r => r.Priority))}" +
        $":{(s.camera1!.SceneObject.ActiveSelf ? "1" : "-")}{(s.camera2!.SceneObject.ActiveSelf ? "2" : "-")}";

    /// <summary>
    /// With n rigs the index runs from 0 to n, and n stands for camera 2. Three rigs give 1, 2, 3,
    /// 0, 1: at 3 camera 2 takes over while the last rig keeps its priority of 10, and the next
    /// press wraps to the first rig. Without rigs the button changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "0:c1::1-", "0:c1::1-" })]
    [InlineData(1, new[] { "1:c2:10:-2", "0:c1:10:1-", "1:c2:10:-2" })]
    [InlineData(3, new[] { "1:c1:0,10,0:1-", "2:c1:0,0,10:1-", "3:c2:0,0,10:-2", "0:c1:10,0,0:1-", "1:c1:0,10,0:1-" })]
    public void TheCameraButtonCyclesTheRigsThenCamera2(int rigCount, string[] expected)
    {
        using var f = new ControlsFixture();
        var (switcher, rigs, _, _) = BikeWithRigs(f, rigCount);
        Assert.Equal(rigCount, switcher.cameras.Length);
        Assert.Equal(rigs, switcher.cameras);
        Assert.Same(f.MainCamera, switcher.camera1);
        var seen = new List<string>();
        foreach (var _ in expected)
        {
            f.Hud.CameraButton!.Press();
            seen.Add(State(switcher));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void TheCKeyPressesTheCameraButton()
    {
        using var f = new ControlsFixture();
        var (switcher, _, _, _) = BikeWithRigs(f, 2);
        // Three frames with the key held must count as one press. A press in each frame would take
        // two rigs through 1 and 2 back to 0.
        f.Hold(Key.C);
        f.Step(3);
        Assert.Equal(1, switcher.currentActiveCameraIndex);
    }

    [Fact]
    public void TheButtonDoesNothingWhileTheRiderIsHiddenOrThrownOff()
    {
        using var f = new ControlsFixture();
        var (switcher, _, rider, status) = BikeWithRigs(f, 3);
        rider.SetActive(false);
        switcher.SwitchCamera();
        Assert.Equal("0:c1:10,0,0:1-", State(switcher));
        rider.SetActive(true);
        // The rider is visible again here, so the thrown state alone has to block the switch. The
        // last call, with neither in the way, shows that the block lifts.
        status.dislodged = true;
        switcher.SwitchCamera();
        Assert.Equal("0:c1:10,0,0:1-", State(switcher));
        status.dislodged = false;
        switcher.SwitchCamera();
        Assert.Equal(1, switcher.currentActiveCameraIndex);
    }

    [Fact]
    public void Camera2PitchesTowardTheRestAngleAndFollowsTheWheelie()
    {
        using var f = new ControlsFixture();
        var (switcher, _, _, _) = BikeWithRigs(f, 1);
        var moto = switcher.mt!;
        f.Step(200);
        // The angle between whole rotations is compared, so a stray yaw or roll fails the test
        // just as a wrong pitch does.
        Assert.Equal(0f, Quat.Angle(switcher.camera2!.Transform.LocalRotation, Quat.AngleAxis(10f, Vector3.UnitX)), 1);
        moto.Transform.Rotation = Quat.Euler(-35f, 0f, 0f);  // nose up 35°
        // The pose and the wheelie flag are both set by hand; the camera must then ease from 10°
        // to 15°.
        moto.isOnWheelie = true;
        f.Step(200);
        Assert.Equal(0f, Quat.Angle(switcher.camera2.Transform.LocalRotation, Quat.AngleAxis(15f, Vector3.UnitX)), 1);
    }

    /// <summary>
    /// The slider's range is 20 to 60. A camera at 75° puts the handle at 60 and one at 10° puts it
    /// at 20, yet the camera keeps its own angle until the slider is moved.
    /// </summary>
    [Theory]
    [InlineData(45f, 45f, 45f)]
    [InlineData(75f, 60f, 75f)]
    [InlineData(10f, 20f, 10f)]
    public void TheZoomSliderStartsAtTheCamerasFieldOfViewWithoutChangingIt(float fov, float sliderValue, float fovAfter)
    {
        using var f = new ControlsFixture(withHud: false);
        f.MainCamera!.FieldOfView = fov;
        var canvas = UIFactory.Canvas(f.World);
        var slider = UIFactory.Slider(canvas.Transform);
        slider.SceneObject.AddComponent(new ZoomSlider { zoomSlider = slider });
        f.Step();
        Assert.Equal(20f, slider.MinValue);
        Assert.Equal(60f, slider.MaxValue);
        Assert.Equal(sliderValue, slider.Value);
        Assert.Equal(fovAfter, f.MainCamera.FieldOfView);
        // Moving the slider writes to the camera at once, with no frame in between.
        slider.Value = 33f;
        Assert.Equal(33f, f.MainCamera.FieldOfView);
    }

    [Fact]
    public void ATouchFieldPressedByTheMouseFollowsTheMouseAndAFingerFollowsItsTouch()
    {
        using var f = new ControlsFixture(withHud: false);
        var canvas = UIFactory.Canvas(f.World);
        var area = UIFactory.Element(canvas.Transform, "Arrasto").Stretch();
        area.SceneObject.AddComponent(new Image { Color = Color.Clear });
        var field = area.SceneObject.AddComponent<TouchField>();

        f.Input.MoveMouse(new Vector2(500, 500));
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Step();
        Assert.True(field.Pressed);
        Assert.Equal(InputState.MousePointerId, field.PointerId);
        f.Input.MoveMouse(new Vector2(510, 493));
        f.Step();
        // The distance is the movement since the last frame: from (500, 500) to (510, 493) is (10,
        // -7). A frame without movement brings it back to zero.
        Assert.Equal(new Vector2(10, -7), field.TouchDist);
        f.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
        f.Input.SetMouseButton(MouseButton.Left, false);
        f.Step();
        Assert.False(field.Pressed);
        Assert.Equal(Vector2.Zero, field.TouchDist);

        // The mouse button was released first, so the field is free to take the finger, whose id
        // is 0, as its pointer.
        f.Input.SetTouches(new Touch(0, new Vector2(800, 300), Vector2.Zero, TouchPhase.Began));
        f.Step();
        Assert.Equal(0, field.PointerId);
        f.Input.SetTouches(new Touch(0, new Vector2(790, 320), new Vector2(-10, 20), TouchPhase.Moved));
        f.Step();
        Assert.Equal(new Vector2(-10, 20), field.TouchDist);
    }

    [Fact]
    public void CinetouchTurnsTheRigByTheDrag()
    {
        using var f = new ControlsFixture(withHud: false);
        var rig = f.World.CreateObject("Rig").AddComponent<FreeLookRig>();
        var field = f.World.CreateObject("Campo").AddComponent<TouchField>();
        f.World.CreateObject("Toque").AddComponent(new Cinetouch { cineCam = rig, touchField = field });
        f.Step();
        // The field has no area on screen to press, so its pressed state is set by hand.
        // PointerOld is the point the next drag is measured from: 110 less 100 gives the 10 px
        // below.
        field.Pressed = true;
        field.PointerId = -1;
        field.PointerOld = new Vector2(100, 100);
        f.Input.MoveMouse(new Vector2(110, 100));
        f.Step();
        float turned = 10f * 200f * 2f * GameStep.Frame;   // 10 px × 200 × 2 × one frame
        Assert.Equal(turned, rig.XAxis.Value, 3);
        f.Step();
        Assert.Equal(turned, rig.XAxis.Value, 3);   // a still pointer turns nothing
    }

    /// <summary>
    /// Puts the follow camera and its mouse look on the main camera, 10 m behind and 3 m above a
    /// target at height 1. The look is not handed to the camera, which has to find it on its own
    /// object. The frame stepped here comes before a test turns or moves the target.
    /// </summary>
    private static (MotoCamera Camera, MotoPerfectMouseLook Look, SceneObject Target) FollowRig(ControlsFixture f, bool autoRotate)
    {
        var target = f.World.CreateObject("Alvo", new Vector3(0, 1, 0));
        var cam = f.MainCamera!.SceneObject;
        var look = cam.AddComponent(new MotoPerfectMouseLook { autoRotate = autoRotate });
        var follow = cam.AddComponent(new MotoCamera { target = target, distance = 10f, height = 3f });
        f.Step();
        return (follow, look, target);
    }

    [Fact]
    public void TheFollowCameraSettlesBehindItsTargetAtItsHeightAndTurnsWithIt()
    {
        using var f = new ControlsFixture(withHud: false);
        var (camera, look, target) = FollowRig(f, autoRotate: true);
        Assert.Same(look, camera.perfectMouseLook);
        target.Transform.Rotation = Quat.Euler(0, 90, 0);
        f.Step(600);
        Assert.False(look.movement);
        var p = camera.Transform.Position;
        // Turned by 90° the target faces +X, so 10 m behind it is X = -10, and the height is 1 + 3
        // = 4.
        Assert.Equal(-10f, p.X, 1);
        Assert.Equal(4f, p.Y, 1);
        Assert.Equal(0f, p.Z, 1);
        var toTarget = Vector3.Normalize(target.Transform.Position - p);
        // A dot product above 0.999 means the camera looks within about 2.6° of the target.
        Assert.True(Vector3.Dot(camera.Transform.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void WhileTheMouseLookMovesTheFollowCameraKeepsItsOwnYaw()
    {
        using var f = new ControlsFixture(withHud: false);
        var (camera, look, target) = FollowRig(f, autoRotate: false);
        // The target turns to +X but the camera must keep looking along +Z. If it took over the
        // target's yaw it would settle at X = 5 - 10 = -5 and Z = 0.
        target.Transform.Rotation = Quat.Euler(0, 90, 0);
        target.Transform.Position = new Vector3(5, 2, 0);
        f.Step(600);
        Assert.True(look.movement);
        var p = camera.Transform.Position;
        Assert.Equal(5f, p.X, 1);      // still behind along its own heading, not the target's
        Assert.Equal(5f, p.Y, 1);      // height and distance follow
        Assert.Equal(-10f, p.Z, 1);
    }

    [Fact]
    public void TheFollowCameraStopsInFrontOfAnObstacleButNotOfItsOwnTarget()
    {
        using var f = new ControlsFixture(withHud: false);
        var (camera, _, target) = FollowRig(f, autoRotate: true);
        // The target's own box reaches back to Z = -1.5. A camera stopped by it would end up
        // outside the range checked below.
        target.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(1, 1, 3) });
        var wall = f.World.CreateObject("Parede", new Vector3(0, 2, -6));
        wall.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(20, 20, 0.5f) });
        f.Step(300);
        var p = camera.Transform.Position;
        // Unhindered, the camera would go to Z = -10. The wall's near face lies at -6 + 0.25 =
        // -5.75, so the camera has to stop about there or closer to the target.
        Assert.InRange(p.Z, -5.8f, -3.5f);
        Assert.Equal(0f, p.X, 2);
    }

    [Fact]
    public void TheTargetSwitchFollowsTheBikeTheRagdollsHipsOrAnOutsideCharacter()
    {
        using var f = new ControlsFixture(withHud: false);
        var (follow, tps, bike, status, outsider) = f.World.Build(() =>
        {
            var bikeRoot = f.World.CreateObject("Moto");
            var seat = bikeRoot.CreateChild("Banco");
            var s = bikeRoot.AddComponent<RiderStatus>();
            var ragdoll = f.World.CreateObject("Ragdoll");
            ragdoll.CreateChild("Armature").CreateChild(MotoTPSCamSwitch.HipsName);
            s.ragdoll = ragdoll;
            var camera = f.MainCamera!.SceneObject.AddComponent<MotoCamera>();
            var other = f.World.CreateObject("Outro");
            // The switch gets the seat, a child, while the test expects the camera to follow the
            // bike's root, so the root has to be reached from the child.
            var sw = f.World.CreateObject("Troca").AddComponent(new MotoTPSCamSwitch { target = seat });
            return (camera, sw, bikeRoot, s, other);
        });
        f.Step();
        Assert.Same(bike, follow.target);
        status.dislodged = true;
        f.Step();
        Assert.Equal(MotoTPSCamSwitch.HipsName, follow.target!.Name);
        // The rider is still thrown off, so an outside character must take precedence over the
        // ragdoll's hips.
        tps.externalCharacter = outsider;
        f.Step();
        Assert.Same(outsider, follow.target);
        // The outsider stays assigned but is inactive, and the rider is still thrown. The switch
        // must then leave the target set by hand alone and not return to the hips.
        outsider.SetActive(false);
        follow.target = bike;
        f.Step();
        Assert.Same(bike, follow.target);
    }

    [Fact]
    public void AFingerDraggedAcrossTheMiddleThirdTurnsTheOwnedBikesFirstRig()
    {
        using var f = new ControlsFixture();
        var (switcher, _, _, _) = BikeWithRigs(f, 2);
        var rig = switcher.cameras[0];
        var drag = f.World.CreateObject("Arrasto").AddComponent<DragCamera>();
        // The touch reports no movement of its own, so the turn has to come from the difference
        // between x in one frame and the next.
        void Finger(float x)
        {
            f.Input.SetTouches(new Touch(0, new Vector2(x, 300), Vector2.Zero, TouchPhase.Moved));
            f.Step();
        }
        // The first frame has nothing to measure from: it records x and turns nothing.
        Finger(700);
        Assert.Equal(700f, drag.lastX);
        Assert.Equal(0f, rig.XAxis.Value);
        Finger(750);
        Assert.Equal(15f, rig.XAxis.Value, 3);   // 50 px × 0.3
        Finger(1500);                            // right third: ignored, the last position kept
        Assert.Equal(750f, drag.lastX);
        Assert.Equal(15f, rig.XAxis.Value, 3);
        // Lifting the finger forgets the last x, so the next finger to land does not turn the rig
        // by the gap between the two.
        f.Input.SetTouches();
        f.Step();
        Assert.Null(drag.lastX);
    }
}
