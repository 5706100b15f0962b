using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;

namespace Empinada.Game.Content.Bikes;

/// <summary>The bike's three free-look rigs under "pivo camera": a chase view, a close view and a high wide view.</summary>
internal static class BikeCameraRigs
{
    public const string PivotName = "pivo camera";

    public static IReadOnlyList<string> RigNames { get; } = ["CM FreeLook1", "CM FreeLook2", "CM FreeLook3"];

    /// <summary>Builds the rigs and returns them in order; the first is live.</summary>
    public static FreeLookRig[] Build(SceneObject root)
    {
        var pivot = root.CreateChild(PivotName, new Vector3(0f, 0.9f, 0.3f));
        var rigs = new FreeLookRig[RigNames.Count];
        (float Height, float Radius)[][] orbits =
        [
            [(4.2f, 5.5f), (1.7f, 6f), (0.7f, 5f)],
            [(2.6f, 3.2f), (1.5f, 3.8f), (0.5f, 3.2f)],
            [(9f, 8f), (5f, 11f), (1.5f, 9f)],
        ];
        for (int i = 0; i < rigs.Length; i++)
        {
            var rig = pivot.CreateChild(RigNames[i]).AddComponent<FreeLookRig>();
            rig.Follow = root.Transform;
            rig.LookAt = pivot.Transform;
            rig.LookAtHeight = 0.3f;
            rig.Priority = i == 0 ? 10 : 0;
            rig.HeadingOffset = i == 0 ? 25f : 0f;
            for (int k = 0; k < 3; k++)
            {
                rig.Orbits[k].Height = orbits[i][k].Height;
                rig.Orbits[k].Radius = orbits[i][k].Radius;
            }
            rigs[i] = rig;
        }
        return rigs;
    }
}
