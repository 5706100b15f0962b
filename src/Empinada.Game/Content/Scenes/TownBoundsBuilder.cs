using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Content.Scenes;

/// <summary>The edge of the town: a concrete wall topped by a fence round the playable square, an earth bank rising behind
/// it, and the safety net that puts back whatever still gets out.</summary>
internal sealed class TownBoundsBuilder(World world, TownSurfaces surfaces, ColliderBatch ground, SceneObject root)
{
    /// <summary>Distance from the town's centre to the inner face of the wall, on both axes.</summary>
    public const float HalfSize = 300f;

    public const float WallHeight = 2.4f;
    public const float FenceTop = 4f;

    /// <summary>How far past the wall's collider a body must be before the net catches it.</summary>
    public const float NetMargin = 2f;

    /// <summary>Below this height anything is caught, wherever it is.</summary>
    public const float KillHeight = -20f;

    private const float WallThickness = 1f;
    // Far thicker than it is drawn, so nothing crosses it between two contact passes, even flat out.
    private const float ColliderThickness = 4f;
    private const float BankTop = 10f;
    private const float BankWidth = 36f;
    private const float PostSpacing = 3f;

    /// <summary>The half size of the square the safety net keeps bodies in.</summary>
    public static float NetHalfSize => HalfSize + ColliderThickness + NetMargin;

    public void Build()
    {
        foreach (float yaw in (ReadOnlySpan<float>)[0f, 90f, 180f, 270f])
            Side(Quat.Euler(0f, yaw, 0f), yaw);
        var net = world.CreateObject("Rede de Segurança", Vector3.Zero, root.Transform);
        net.AddComponent(new SafetyNet { HalfSize = NetHalfSize, KillHeight = KillHeight });
    }

    /// <summary>One side, built in a frame where the wall runs along X at +Z and faces the town (−Z).</summary>
    private void Side(Quaternion turn, float yaw)
    {
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), turn);
        float reach = HalfSize + WallThickness;

        var wallCentre = P(0f, WallHeight / 2f, HalfSize + WallThickness / 2f);
        surfaces.BoundaryWall.Batch.Box(wallCentre, new Vector3(2f * reach, WallHeight, WallThickness), turn);
        // A yellow band along the foot of the wall, so it reads as a barrier from far off.
        var inward = P(0f, 0f, -1f);
        surfaces.YellowPaint.Batch.Quad(P(-HalfSize, 0f, HalfSize - 0.01f), P(HalfSize, 0f, HalfSize - 0.01f),
            P(HalfSize, 0.4f, HalfSize - 0.01f), P(-HalfSize, 0.4f, HalfSize - 0.01f), inward);

        float fenceZ = HalfSize + WallThickness / 2f;
        float postHeight = FenceTop - WallHeight;
        for (float x = -HalfSize; x <= HalfSize; x += PostSpacing)
            surfaces.Fence.Batch.Box(P(x, WallHeight + postHeight / 2f, fenceZ), new Vector3(0.08f, postHeight, 0.08f), turn);
        foreach (float y in (ReadOnlySpan<float>)[WallHeight + postHeight / 2f, FenceTop - 0.03f])
            surfaces.Fence.Batch.Box(P(0f, y, fenceZ), new Vector3(2f * reach, 0.06f, 0.05f), turn);

        var wall = world.CreateObject($"Muro {yaw:F0}", P(0f, FenceTop / 2f, HalfSize + ColliderThickness / 2f), root.Transform);
        wall.Transform.Rotation = turn;
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f * (HalfSize + ColliderThickness), FenceTop, ColliderThickness);

        // The bank: a slope from behind the wall up to a ridge, then level out to the ground's edge; mitred at the corners.
        float foot = HalfSize + ColliderThickness, ridge = foot + BankWidth, edge = TownBuilder.GroundHalfSize;
        Quad(P(-foot, 0f, foot), P(foot, 0f, foot), P(ridge, BankTop, ridge), P(-ridge, BankTop, ridge));
        Quad(P(-ridge, BankTop, ridge), P(ridge, BankTop, ridge), P(edge, BankTop, edge), P(-edge, BankTop, edge));
    }

    /// <summary>A face of the bank, drawn in grass and solid from above.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var up = Vector3.Normalize(Vector3.Cross(d - a, b - a));
        if (up.Y < 0f)
            up = -up;
        surfaces.Grass.Batch.Quad(a, b, c, d, up);
        ground.Quad(a, b, c, d, up);
    }
}
