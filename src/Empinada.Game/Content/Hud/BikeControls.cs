using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records.Runs;

namespace Empinada.Game.Content.Hud;

/// <summary>Gives a bike template its drive controls and camera switcher, wired to the scene's drive-controls canvas.</summary>
public static class BikeControls
{
    public const string Camera2Name = "Camera 2";

    /// <summary>The free-look rigs a bike carries, in switching order.</summary>
    public static readonly string[] RigNames = ["CM FreeLook1", "CM FreeLook2", "CM FreeLook3"];

    /// <summary>Just above and behind the rider's helmet, looking a little down the road.</summary>
    public static readonly Vector3 Camera2Position = new(0f, 2.1f, -2.9f);

    /// <summary>Adds <see cref="MobileController0"/> to the bike root and the child "Canvas CAMERA" with its <see cref="TrocarCamera"/>.</summary>
    public static void Add(SceneObject bikeRoot)
    {
        var hud = DriveControls.Of(bikeRoot.World);
        var controls = bikeRoot.AddComponent(new MobileController0
        {
            forward = hud?.Forward,
            wheelie = hud?.Wheelie,
            wheelie1 = hud?.Wheelie1,
            stoppie = hud?.Stoppie,
        });
        bikeRoot.AddComponent<RunRecorder>();

        // Created hidden: a shown copy's camera would draw over the rider's own view.
        var camera2 = bikeRoot.CreateChild(Camera2Name, Camera2Position);
        var camera = camera2.AddComponent(new Camera { FieldOfView = 65f, NearClip = 0.1f });
        camera2.SetActive(false);

        var rigs = new List<FreeLookRig>();
        foreach (var name in RigNames)
        {
            if (FindByName(bikeRoot.Transform, name)?.SceneObject.GetComponent<FreeLookRig>() is { } rig)
                rigs.Add(rig);
        }
        var switcher = bikeRoot.CreateChild(TrocarCamera.ObjectName);
        switcher.AddComponent(new TrocarCamera { cameras = [.. rigs], camera2 = camera });

        if (bikeRoot.GetComponent<RemoveComponents>() is { } remove)
        {
            if (!remove.components.Contains(controls))
                remove.components.Add(controls);
            foreach (var owned in new[] { switcher, camera2 })
            {
                if (!remove.objects.Contains(owned))
                    remove.objects.Add(owned);
            }
        }
    }

    private static Transform? FindByName(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == name)
                return child;
            if (FindByName(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }
}
