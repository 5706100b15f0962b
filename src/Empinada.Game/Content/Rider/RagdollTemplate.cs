using Empinada.Engine.Core;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Content.Rider;

/// <summary>The thrown rider's ragdoll template.</summary>
public static class RagdollTemplate
{
    /// <summary>The template's name.</summary>
    public const string Name = "Ragdoll Piloto";

    /// <summary>Registers the ragdoll template in <paramref name="world"/>.</summary>
    public static ObjectTemplate Register(World world) => world.Templates.Register(Name, w =>
    {
        var root = w.CreateObject(Name);
        root.AddComponent<MotoRagdollJointImitation>();
        var camera = root.CreateChild("CameraHolder");
        camera.SetActive(false);
        root.AddComponent<CameraHolder>().camera = camera;
        return root;
    });
}
