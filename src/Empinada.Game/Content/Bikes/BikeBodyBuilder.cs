/*
 * Assembles the visible bike from simple shapes placed by a few measures of the design. Frame,
 * RearShock, SteeringAssembly, Wheel and SwingArm each fill the object they are given and do not
 * depend on being called in a set order. The axle height, the rake and SteeringPoint are the
 * common reference, so parts built by different methods line up. In the coordinates used, Y is up,
 * Z points to the front wheel and positive X is the side marked "Dir".
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using static Empinada.Game.Content.Bikes.Shapes;

namespace Empinada.Game.Content.Bikes;

/// <summary>Draws a bike's shell round its physics: frame, tank, seat, fork and bars, wheels, swing-arm and shock, exhaust and lamps.</summary>
internal sealed class BikeBodyBuilder(BikeDesign d, BikeAssets a, BikeLook look)
{
    /// <summary>
    /// Heights are relative to the root, which stands OriginHeight above the ground: a 0.3 wheel
    /// radius with an origin at 0.5 puts the axles at -0.2.
    /// </summary>
    private float AxleY => d.WheelRadius - d.OriginHeight;

    private Vector3 RakeDirection => Vector3.Transform(Vector3.UnitY, RakeRotation);

    /// <summary>
    /// The minus sign leans the up axis back towards the rider. With a rake of 25 degrees, 0.72
    /// along the axis is about 0.65 up and 0.30 behind the axle.
    /// </summary>
    private Quaternion RakeRotation => Quat.Euler(-d.Rake, 0f, 0f);

    /// <summary>The point on the steering axis, in the root's frame, at <paramref name="along"/> metres above the front axle.</summary>
    public Vector3 SteeringPoint(float along) => new Vector3(0f, AxleY, d.FrontAxleZ) + RakeDirection * along;

    public void Frame(SceneObject root)
    {
        float wheelbase = d.FrontAxleZ - d.RearAxleZ;
        // The 0.72 equals the fork tube length in SteeringAssembly and is used again in RearShock,
        // so the three need changing together. Seat, tank and upper frame take their height from
        // this point and move with it.
        var head = SteeringPoint(0.72f);
        // With a wheelbase of 1.4 the seat starts 0.77 behind the front axle, which leaves 0.63 to
        // the rear one.
        var seatFront = new Vector3(0f, head.Y + 0.02f, d.FrontAxleZ - wheelbase * 0.55f);
        var pivot = new Vector3(0f, AxleY + 0.14f, d.SwingArmPivotZ);
        var engine = new Vector3(0f, AxleY + 0.22f, (pivot.Z + head.Z) * 0.5f + 0.05f);

        Rod(root, "Quadro Superior", a, a.Metal, head, seatFront, 0.035f);
        Rod(root, "Quadro Descendente Esq", a, a.Metal, head + new Vector3(-0.05f, -0.05f, 0f), engine + new Vector3(-0.12f, -0.12f, 0.18f), 0.028f);
        Rod(root, "Quadro Descendente Dir", a, a.Metal, head + new Vector3(0.05f, -0.05f, 0f), engine + new Vector3(0.12f, -0.12f, 0.18f), 0.028f);
        Rod(root, "Quadro Traseiro Esq", a, a.Metal, seatFront + new Vector3(-0.09f, -0.08f, 0f), pivot + new Vector3(-0.1f, 0f, 0f), 0.025f);
        Rod(root, "Quadro Traseiro Dir", a, a.Metal, seatFront + new Vector3(0.09f, -0.08f, 0f), pivot + new Vector3(0.1f, 0f, 0f), 0.025f);
        Rod(root, "Subquadro Esq", a, a.Metal, seatFront + new Vector3(-0.09f, -0.02f, 0f), new Vector3(-0.08f, seatFront.Y + 0.06f, d.RearAxleZ + 0.12f), 0.02f);
        Rod(root, "Subquadro Dir", a, a.Metal, seatFront + new Vector3(0.09f, -0.02f, 0f), new Vector3(0.08f, seatFront.Y + 0.06f, d.RearAxleZ + 0.12f), 0.02f);

        Part(root, "Motor", a.Box(new Vector3(0.3f, 0.3f, 0.36f)), a.Metal, engine);
        Part(root, "Cabeçote", a.Box(new Vector3(0.26f, 0.16f, 0.22f)), a.Black, engine + new Vector3(0f, 0.2f, 0.06f), Quat.Euler(-15f, 0f, 0f));
        Part(root, "Tampa do Motor", a.Cylinder(0.12f, 0.04f), a.Chrome, engine + new Vector3(0.16f, -0.02f, 0f), Quat.Euler(0f, 0f, 90f));

        var tankAt = new Vector3(0f, head.Y + 0.04f, (head.Z + seatFront.Z) * 0.5f + 0.04f);
        // The capsule stands along Y, so 90 degrees lays it lengthwise and the other 5 dip its
        // front end; the stripe's own 5 degrees follow that slope.
        Part(root, "Tanque", a.Capsule(0.17f, 0.62f), look.Paint, tankAt, Quat.Euler(95f, 0f, 0f));
        Part(root, "Faixa do Tanque", a.Box(new Vector3(0.08f, 0.02f, 0.42f)), look.Accent, tankAt + new Vector3(0f, 0.165f, 0f), Quat.Euler(5f, 0f, 0f));
        Part(root, "Carenagem Esq", a.Box(new Vector3(0.03f, 0.2f, 0.36f)), look.Paint, tankAt + new Vector3(-0.17f, -0.17f, 0.08f), Quat.Euler(-12f, 0f, 0f));
        Part(root, "Carenagem Dir", a.Box(new Vector3(0.03f, 0.2f, 0.36f)), look.Paint, tankAt + new Vector3(0.17f, -0.17f, 0.08f), Quat.Euler(-12f, 0f, 0f));

        // The seat runs from seatFront to 0.08 ahead of the rear axle, 0.55 long for a 1.4
        // wheelbase, and is centred half its length back because boxes are placed by their middle.
        float seatLength = seatFront.Z - (d.RearAxleZ + 0.08f);
        var seatAt = new Vector3(0f, seatFront.Y + 0.07f, seatFront.Z - seatLength * 0.5f);
        Part(root, "Banco", a.Box(new Vector3(0.27f, 0.08f, seatLength)), a.Black, seatAt);
        // The lamps and the plate are offset from this point along the root's axes, so the tail's
        // 8 degree tilt does not shift them.
        var tailAt = new Vector3(0f, seatAt.Y - 0.02f, d.RearAxleZ + 0.02f);
        Part(root, "Rabeta", a.Box(new Vector3(0.22f, 0.12f, 0.3f)), look.Paint, tailAt, Quat.Euler(-8f, 0f, 0f));
        Part(root, "Luz de Freio", a.Box(new Vector3(0.14f, 0.05f, 0.03f)), look.BrakeLight, tailAt + new Vector3(0f, 0.01f, -0.16f));
        Part(root, "Seta Traseira Esquerda", a.Box(new Vector3(0.06f, 0.035f, 0.035f)), look.LeftSignal, tailAt + new Vector3(-0.15f, -0.03f, -0.12f));
        Part(root, "Seta Traseira Direita", a.Box(new Vector3(0.06f, 0.035f, 0.035f)), look.RightSignal, tailAt + new Vector3(0.15f, -0.03f, -0.12f));
        Part(root, "Placa", a.Box(new Vector3(0.18f, 0.11f, 0.01f)), a.Chrome, tailAt + new Vector3(0f, -0.14f, -0.12f), Quat.Euler(20f, 0f, 0f));

        var pegY = AxleY + 0.05f;
        Part(root, "Pedaleira Esq", a.Cylinder(0.018f, 0.12f, 8), a.Chrome, new Vector3(-0.2f, pegY, pivot.Z + 0.05f), Quat.Euler(0f, 0f, 90f));
        Part(root, "Pedaleira Dir", a.Cylinder(0.018f, 0.12f, 8), a.Chrome, new Vector3(0.2f, pegY, pivot.Z + 0.05f), Quat.Euler(0f, 0f, 90f));

        var exhaustStart = engine + new Vector3(0.1f, -0.14f, 0.2f);
        // Pipe and muffler share this point, which keeps them joined. The muffler's end is 0.16
        // higher, so the direction normalized for its mouth can't have zero length.
        var exhaustBend = new Vector3(0.16f, AxleY + 0.02f, pivot.Z - 0.05f);
        var mufflerEnd = new Vector3(0.2f, AxleY + 0.18f, d.RearAxleZ - 0.05f);
        Rod(root, "Escapamento", a, a.Chrome, exhaustStart, exhaustBend, 0.032f);
        Rod(root, "Ponteira", a, a.Chrome, exhaustBend, mufflerEnd, 0.06f, rounded: false);
        Part(root, "Boca do Escape", a.Cylinder(0.045f, 0.02f), a.Black, mufflerEnd, Quat.FromToRotation(Vector3.UnitY, Vector3.Normalize(mufflerEnd - exhaustBend)));
    }

    /// <summary>The rear shock between the frame and the swing-arm; its coils squash with the arm.</summary>
    public SceneObject RearShock(SceneObject root)
    {
        var top = new Vector3(0f, SteeringPoint(0.72f).Y - 0.05f, d.SwingArmPivotZ - 0.12f);
        var bottom = new Vector3(0f, AxleY + 0.12f, d.SwingArmPivotZ - 0.2f);
        // The origin is at the lower mount and local Y runs to the upper one, so a smaller Y scale
        // shortens the shock from the top while its foot stays put.
        var spring = root.CreateChild("Mola", bottom);
        var span = top - bottom;
        spring.Transform.LocalRotation = Quat.FromToRotation(Vector3.UnitY, Vector3.Normalize(span));
        float length = span.Length();
        spring.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        const int coils = 7;
        // The half step centres each coil in its seventh of the length: for 0.35 they sit at
        // 0.025, 0.075 and so on up to 0.325.
        for (int i = 0; i < coils; i++)
            Part(spring, $"Espira {i}", a.Torus(0.042f, 0.009f, 16, 6), a.SpringSteel, new Vector3(0f, length * (i + 0.5f) / coils, 0f));
        Part(spring, "Haste", a.Cylinder(0.014f, length), a.Chrome, new Vector3(0f, length * 0.5f, 0f));
        return spring;
    }

    /// <summary>Fork tubes, triple clamp, bars, headlight, front signals and fender, all under the steering assembly.</summary>
    public SceneObject SteeringAssembly(SceneObject handles)
    {
        // Everything below hangs from this leaning child, so its local Y runs along the fork, and
        // the tubes, centred at 0.36, reach from the origin to 0.72.
        var raked = handles.CreateChild("Garfo");
        raked.Transform.LocalRotation = RakeRotation;
        Part(raked, "Bengala Esq", a.Cylinder(0.028f, 0.72f), a.Chrome, new Vector3(-0.09f, 0.36f, 0f));
        Part(raked, "Bengala Dir", a.Cylinder(0.028f, 0.72f), a.Chrome, new Vector3(0.09f, 0.36f, 0f));
        Part(raked, "Mesa", a.Box(new Vector3(0.26f, 0.04f, 0.08f)), a.Metal, new Vector3(0f, 0.7f, 0f));
        // Adding the rake cancels the parent's lean, so the fender lies level; the headlight's 90
        // degrees plus rake likewise ends up pointing straight ahead.
        Part(raked, "Paralama", a.Box(new Vector3(0.13f, 0.03f, 0.46f)), look.Paint, new Vector3(0f, d.WheelRadius + 0.06f, 0.02f), Quat.Euler(d.Rake, 0f, 0f));
        Part(raked, "Farol", a.Cylinder(0.085f, 0.09f), a.Black, new Vector3(0f, 0.6f, 0.12f), Quat.Euler(90f + d.Rake, 0f, 0f));
        Part(raked, "Lente do Farol", a.Cylinder(0.075f, 0.02f), look.Headlight, new Vector3(0f, 0.62f, 0.17f), Quat.Euler(90f + d.Rake, 0f, 0f));
        Part(raked, "Seta Dianteira Esquerda", a.Box(new Vector3(0.06f, 0.035f, 0.035f)), look.LeftSignal, new Vector3(-0.17f, 0.62f, 0.06f));
        Part(raked, "Seta Dianteira Direita", a.Box(new Vector3(0.06f, 0.035f, 0.035f)), look.RightSignal, new Vector3(0.17f, 0.62f, 0.06f));
        Part(raked, "Painel de Instrumentos", a.Box(new Vector3(0.16f, 0.07f, 0.05f)), a.Black, new Vector3(0f, 0.78f, -0.02f), Quat.Euler(-30f, 0f, 0f));
        var bar = new Vector3(0f, 0.78f, -0.08f);
        Rod(raked, "Guidão", a, a.Chrome, bar + new Vector3(-0.31f, 0.02f, -0.04f), bar + new Vector3(0.31f, 0.02f, -0.04f), 0.014f);
        Part(raked, "Manopla Esq", a.Cylinder(0.02f, 0.11f, 10), a.Black, bar + new Vector3(-0.27f, 0.02f, -0.04f), Quat.Euler(0f, 0f, 90f));
        var throttle = Part(raked, "Acelerador", a.Cylinder(0.02f, 0.11f, 10), a.Black, bar + new Vector3(0.27f, 0.02f, -0.04f), Quat.Euler(0f, 0f, 90f));
        // The caller gets the right-hand grip, not the fork, as the one part here that it can turn
        // on its own.
        return throttle;
    }

    /// <summary>Rim, spokes, brake disc and tyre of one wheel, centred on <paramref name="wheel"/>.</summary>
    public void Wheel(SceneObject wheel)
    {
        // Tori and cylinders have their axis along Y; this turn lays it along X, the wheel's axle.
        var across = Quat.Euler(0f, 0f, 90f);
        float r = d.WheelRadius;
        float tube = d.TyreWidth * 0.5f;
        // The ring's centre line is drawn in by the tube's radius so that the tread ends exactly
        // at WheelRadius. With a radius of 0.3 and a width of 0.1 the tyre spans 0.2 to 0.3, the
        // rim 0.174 to 0.206, slightly inside the tyre, and the spokes end at 0.18 within the rim.
        Part(wheel, "Pneu", a.Torus(r - tube, tube, 36, 10), a.Rubber, Vector3.Zero, across);
        Part(wheel, "Aro", a.Torus(r - tube * 2f - 0.01f, 0.016f, 32, 8), look.Accent, Vector3.Zero, across);
        Part(wheel, "Cubo", a.Cylinder(0.05f, 0.14f), a.Metal, Vector3.Zero, across);
        Part(wheel, "Disco", a.Cylinder(r * 0.55f, 0.008f, 24), a.Chrome, new Vector3(-0.06f, 0f, 0f), across);
        float spoke = r - tube * 2f - 0.02f;
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 72 degrees about the axle close the circle, and each spoke starts at
            // 0.04, inside the hub's 0.05 radius.
            var dir = Vector3.Transform(Vector3.UnitY, Quat.Euler(72f * i, 0f, 0f));
            Rod(wheel, $"Raio {i}", a, look.Accent, dir * 0.04f, dir * spoke, 0.012f, rounded: false);
        }
    }

    /// <summary>The swing-arm's two beams from the pivot to the rear axle, under the arm's body.</summary>
    public void SwingArm(SceneObject arm, Vector3 axleInArm)
    {
        // The arm's origin is the pivot, so axleInArm is both the beams' far end and their
        // direction.
        Rod(arm, "Balança Esq", a, a.Metal, new Vector3(-0.1f, 0f, 0f), axleInArm + new Vector3(-0.09f, 0f, 0f), 0.03f);
        Rod(arm, "Balança Dir", a, a.Metal, new Vector3(0.1f, 0f, 0f), axleInArm + new Vector3(0.09f, 0f, 0f), 0.03f);
        Part(arm, "Eixo da Balança", a.Cylinder(0.03f, 0.24f), a.Chrome, Vector3.Zero, Quat.Euler(0f, 0f, 90f));
        // The box is as long as the pivot-to-axle distance, centred halfway and turned from Z onto
        // that line. An axle at (0, -0.14, -0.48) gives a length of 0.5; one at the pivot would
        // leave no direction to normalize.
        Part(arm, "Corrente", a.Box(new Vector3(0.015f, 0.06f, axleInArm.Length())), a.Black, axleInArm * 0.5f + new Vector3(-0.12f, 0f, 0f),
            Quat.FromToRotation(Vector3.UnitZ, Vector3.Normalize(axleInArm)));
    }
}
