/*
 * Assembles a display copy of a bike from its design, with the same body builder and workshop
 * categories but without the workshop controller. The steering and the swing arm are made first,
 * each with its wheel below it, then the frame and shock on the root, and the categories come last
 * because they attach to those objects.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Game.Content.Bikes;

/// <summary>A bike to look at in the menu: the same shell and pieces as the ridden bike, with no body, rider or networking.</summary>
internal static class BikeShowroomModel
{
    public static SceneObject Build(World world, BikeDesign d, BikeAssets assets, Transform parent)
    {
        var look = new BikeLook(d);
        var body = new BikeBodyBuilder(d, assets, look);
        var root = world.CreateObject(d.Name, Vector3.Zero, parent);
        float axleY = d.WheelRadius - d.OriginHeight;
        var frontAxle = new Vector3(0f, axleY, d.FrontAxleZ);
        var rearAxle = new Vector3(0f, axleY, d.RearAxleZ);
        // The swing arm turns about a point 0.14 above the axles.
        var pivot = new Vector3(0f, axleY + 0.14f, d.SwingArmPivotZ);

        var handles = root.CreateChild("Guidao", frontAxle);
        body.SteeringAssembly(handles);
        var frontSpin = handles.CreateChild("Roda Dianteira").CreateChild("Giro");
        // This half turn points the front wheel's X and Z axes opposite to the bike's, while the
        // rear wheel keeps them.
        frontSpin.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        body.Wheel(frontSpin);
        var arm = root.CreateChild("Balanca", pivot);
        body.SwingArm(arm, rearAxle - pivot);
        // Measured from the pivot, since the arm is the parent: the wheel lands 0.14 below it,
        // back on the axle.
        var rearSpin = arm.CreateChild("Roda Traseira", rearAxle - pivot).CreateChild("Giro");
        body.Wheel(rearSpin);
        body.Frame(root);
        body.RearShock(root);
        BikeMods.Categories(root, d, assets, look, body, handles, frontSpin, rearSpin);
        return root;
    }
}
