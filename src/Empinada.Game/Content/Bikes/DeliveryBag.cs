using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using static Empinada.Game.Content.Bikes.Shapes;

namespace Empinada.Game.Content.Bikes;

/// <summary>The delivery box: the one carried on the bike's back and the loose one that falls off with a thrown rider.</summary>
internal static class DeliveryBag
{
    public const string CarriedName = "Bag";
    public const string LooseName = "Bag Solta";
    public const float LooseMass = 4f;

    public static readonly Vector3 Size = new(0.42f, 0.38f, 0.4f);

    /// <summary>The carried box under <paramref name="root"/> at <paramref name="position"/>, hidden until a package is taken.</summary>
    public static SceneObject Carried(SceneObject root, BikeAssets a, Vector3 position)
    {
        var bag = root.CreateChild(CarriedName, position);
        Draw(bag, a);
        bag.SetActive(false);
        return bag;
    }

    /// <summary>Registers the loose box: the same look with a body and a box collider.</summary>
    public static ObjectTemplate RegisterLoose(World world, BikeAssets a) => world.Templates.Register(LooseName, w =>
    {
        var bag = w.CreateObject(LooseName);
        Draw(bag, a);
        bag.AddComponent<BoxCollider>().Size = Size;
        bag.AddComponent<Rigidbody>().Mass = LooseMass;
        return bag;
    });

    private static void Draw(SceneObject bag, BikeAssets a)
    {
        Part(bag, "Caixa", a.Box(Size), a.Bag, Vector3.Zero);
        Part(bag, "Tampa", a.Box(new Vector3(Size.X + 0.02f, 0.04f, Size.Z + 0.02f)), a.Black, new Vector3(0f, Size.Y * 0.5f - 0.02f, 0f));
    }
}
