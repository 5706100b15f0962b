/*
 * Checks that the registered bike templates are wired as their components expect, since a missing
 * or shared reference would otherwise show only while riding. The first test instantiates each of
 * the three and follows the references between controller, suspension, rider, cameras and pose
 * sync. The others check that two bikes made from one template have their own paint, and that the
 * controller's ground roll and chassis freeze work on a bike set up by RideFixture.
 */
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Tests.Bike;

public class BikeTemplateTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryBikeCarriesWhatItsComponentsNeed(int bike)
    {
        using var world = new World();
        var templates = BikeTemplates.Register(world);
        Assert.Equal(3, templates.Count);
        // The 30 degree heading is there for the last assert, which checks that the spawn rotation
        // survives the first frames within one degree.
        var root = world.Instantiate(templates[bike], System.Numerics.Vector3.Zero, Quat.Euler(0f, 30f, 0f));
        // Checked before the first frame ends: on a bike that is not spawned as this peer's own, the owner-only rigs are stripped.
        var pivot = root.Transform.Find("pivo camera")!.SceneObject;
        var rigs = pivot.GetComponentsInChildren<FreeLookRig>(true);
        Assert.Equal(["CM FreeLook1", "CM FreeLook2", "CM FreeLook3"], rigs.Select(r => r.Name));
        // Being listed here is what marks the camera pivot, and the rigs under it, for removal.
        Assert.Contains(pivot, root.GetComponent<RemoveComponents>()!.objects);
        GameStep.Frames(world);
        Assert.Equal("Moto", root.Tag);
        Assert.NotNull(root.GetComponent<NetworkObject>());
        var moto = root.GetComponent<MotoController>()!;
        var suspension = root.GetComponent<MotoSuspensionManager>()!;
        // The fork and the physics wheel have to be separate objects, and fork and swing-arm each
        // need a joint of their own.
        Assert.NotSame(suspension.fSuspension, moto.motoGeometry.fPhysicsWheel);
        Assert.NotNull(suspension.fSuspension!.GetComponent<ConfigurableJoint>());
        Assert.NotNull(suspension.rSuspension!.GetComponent<ConfigurableJoint>());

        var rider = root.GetComponentInChildren<MotoAnimController>()!.SceneObject;
        Assert.Equal("personagemMoto", rider.Tag);
        Assert.Same(rider.GetComponent<MotoProceduralIKHandler>(), moto.lumMPIKH);

        // Compared with the reference taken before the frames ran, because the rig may no longer
        // be found under the bike by now.
        Assert.Same(rigs[0], moto.FreeLookCamera);

        var pose = root.GetComponent<PoseSync>()!;
        Assert.Contains(moto.motoGeometry.handles!.Transform, pose.Hinges.Select(h => h.Transform));
        // The synced part is the first child of each visual wheel, not the wheel object itself, so
        // putting another child in front of it in the template breaks this.
        Assert.Contains(moto.motoGeometry.fVisualWheel!.Transform.GetChild(0), pose.Hinges.Select(h => h.Transform));
        Assert.Contains(moto.motoGeometry.rVisualWheel!.Transform.GetChild(0), pose.Hinges.Select(h => h.Transform));

        // Lamps and signals each have a material of this bike's own, to be lit later.
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        foreach (var slot in new[] { "Seta Esquerda", "Seta Direita", "Luz de Freio", "Farol" })
            Assert.Contains(renderers, r => r.SharedMaterial.Name.StartsWith(slot, StringComparison.Ordinal));
        Assert.Equal(30f, Quat.ToEuler(root.Transform.Rotation).Y, 1f);
    }

    [Fact]
    public void TwoBikesNeverShareTheirPaint()
    {
        using var world = new World();
        var template = BikeTemplates.Register(world)[0];
        var a = world.Instantiate(template, System.Numerics.Vector3.Zero, Quat.Identity);
        var b = world.Instantiate(template, new System.Numerics.Vector3(5f, 0f, 0f), Quat.Identity);
        Material Paint(SceneObject bike) => bike.Transform.Find("Tanque")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        // This compares references, not colours: two bikes may look alike, but with one shared
        // material, repainting one would repaint the other.
        Assert.NotSame(Paint(a), Paint(b));
    }

    [Fact]
    public void GroundConformityRemembersTheRollAndFreezeAllHoldsTheChassis()
    {
        using var f = new RideFixture(0);
        var m = f.Moto;
        // Passing true measures the roll and keeps it, while false returns the kept one. The bike
        // is levelled in between, so the second 12 can only come from memory, as a new measurement
        // would give 0.
        f.Root.Transform.Rotation = Quat.Euler(0f, 0f, 12f);
        Assert.Equal(12f, m.GroundConformity(true), 1e-3f);
        f.Root.Transform.Rotation = Quat.Identity;
        Assert.Equal(12f, m.GroundConformity(false), 1e-3f);
        m.FreezeAll(true);
        Assert.Equal(RigidbodyConstraints.FreezeAll, m.rb!.Constraints);
        // Letting go clears the constraints completely and leaves no axis locked.
        m.FreezeAll(false);
        Assert.Equal(RigidbodyConstraints.None, m.rb.Constraints);
    }
}
