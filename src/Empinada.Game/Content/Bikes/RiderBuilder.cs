/*
 * Assembles a rider from primitive meshes under one child of the bike, using Part and Rod from
 * Shapes. Torso and head are laid out from a fixed shoulder point, while arms and legs are
 * stretched to the grip and peg the caller gives. One right-hand point serves both sides by
 * mirroring. The two rider components are attached once the body is complete.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using static Empinada.Game.Content.Bikes.Shapes;

namespace Empinada.Game.Content.Bikes;

/// <summary>A seated rider made of primitives: hips on the seat, hands on the grips, feet on the pegs, a helmeted head.</summary>
internal static class RiderBuilder
{
    public const string RiderTag = "personagemMoto";

    /// <summary>Builds the rider under <paramref name="root"/>, seated at <paramref name="seat"/> with the given grip and peg points (root frame).</summary>
    public static SceneObject Build(SceneObject root, BikeAssets a, BikeLook look, Vector3 seat, Vector3 rightGrip, Vector3 rightPeg)
    {
        var rider = root.CreateChild("Piloto", seat);
        rider.Tag = RiderTag;
        // The parts are children of the rider, whose origin is the seat, so root-frame points must
        // have the seat subtracted before use.
        Vector3 Local(Vector3 p) => p - seat;

        Part(rider, "Quadril", a.Box(new Vector3(0.3f, 0.16f, 0.24f)), a.Jeans, new Vector3(0f, 0.08f, 0f));
        // Torso, neck, head and upper arms are placed from this point, so moving it moves them
        // together; the hips stay put.
        var shoulders = new Vector3(0f, 0.52f, 0.2f);
        Rod(rider, "Tronco", a, a.Jacket, new Vector3(0f, 0.14f, 0.02f), shoulders - new Vector3(0f, 0.05f, 0f), 0.15f);
        Part(rider, "Ombros", a.Box(new Vector3(0.4f, 0.1f, 0.16f)), a.Jacket, shoulders, Quat.Euler(30f, 0f, 0f));
        Part(rider, "Pescoço", a.Cylinder(0.05f, 0.08f), a.Skin, shoulders + new Vector3(0f, 0.08f, 0.03f), Quat.Euler(30f, 0f, 0f));
        var head = shoulders + new Vector3(0f, 0.2f, 0.07f);
        Part(rider, "Cabeça", a.Sphere(0.1f), a.Skin, head);
        Part(rider, "Capacete", a.Sphere(0.135f), look.Paint, head + new Vector3(0f, 0.015f, -0.01f));
        Part(rider, "Viseira", a.Box(new Vector3(0.18f, 0.07f, 0.04f)), a.Visor, head + new Vector3(0f, 0.01f, 0.115f), Quat.Euler(10f, 0f, 0f));
        Part(rider, "Faixa do Capacete", a.Box(new Vector3(0.03f, 0.03f, 0.24f)), look.Accent, head + new Vector3(0f, 0.14f, -0.01f), Quat.Euler(-10f, 0f, 0f));

        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "Esq" : "Dir";
            // Flips X only: a right grip at X 0.35 gives a left one at -0.35. It is applied before
            // Local, because the mirror plane is the root's X = 0, not the seat's.
            var mirror = new Vector3(side, 1f, 1f);
            var shoulder = shoulders + new Vector3(0.19f * side, 0f, 0f);
            var hand = Local(rightGrip * mirror);
            // Bends the arm by pushing its midpoint outward, down and slightly back.
            var elbow = (shoulder + hand) * 0.5f + new Vector3(0.09f * side, -0.07f, -0.02f);
            Rod(rider, $"Braço {s}", a, a.Jacket, shoulder, elbow, 0.05f);
            Rod(rider, $"Antebraço {s}", a, a.Jacket, elbow, hand, 0.042f);
            Part(rider, $"Luva {s}", a.Sphere(0.045f), a.Black, hand);

            var hip = new Vector3(0.12f * side, 0.06f, 0.02f);
            var foot = Local(rightPeg * mirror) + new Vector3(0f, 0.04f, 0f);
            // Halfway between hip and foot, then raised 0.16 and pushed 0.3 forward so the leg
            // bends. With the foot at Y -0.4 the knee is at -0.17 + 0.16 = -0.01.
            var knee = new Vector3(0.2f * side, (hip.Y + foot.Y) * 0.5f + 0.16f, (hip.Z + foot.Z) * 0.5f + 0.3f);
            Rod(rider, $"Coxa {s}", a, a.Jeans, hip, knee, 0.075f);
            Rod(rider, $"Canela {s}", a, a.Jeans, knee, foot, 0.058f);
            Part(rider, $"Bota {s}", a.Box(new Vector3(0.1f, 0.09f, 0.24f)), a.Black, foot + new Vector3(0f, -0.01f, 0.06f));
        }

        rider.AddComponent<MotoAnimController>();
        rider.AddComponent<MotoProceduralIKHandler>();
        return rider;
    }
}
