using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Content.Scenes;

/// <summary>Builds the town: ground, roads with markings, raised blocks with kerbs and sidewalks, buildings, trees, lamps, ramps and jumps, and its walled edge.</summary>
/// <remarks>Shapes of one material are merged into one mesh; the ground, kerbs and ramps are one-sided triangle colliders facing up and out.</remarks>
internal sealed class TownBuilder
{
    /// <summary>Centre lines of the roads, the same along X and along Z.</summary>
    public static readonly float[] RoadLines = [-80f, 0f, 80f];

    public const float RoadHalfWidth = 6f;
    public const float RoadReach = 260f;
    public const float GroundHalfSize = 450f;
    public const float KerbHeight = 0.15f;
    public const float SidewalkWidth = 4f;

    private const float AsphaltY = 0.02f;
    private const float MarkingY = 0.035f;
    private const float KerbSlope = 0.35f;

    private readonly World _world;
    private readonly TownSurfaces _s = new();
    private readonly ColliderBatch _groundCollider = new();
    private readonly ColliderBatch _rampCollider = new();
    private readonly SceneObject _root;
    private int _solids;

    public TownBuilder(World world)
    {
        _world = world;
        _root = world.CreateObject("Cidade");
    }

    /// <summary>Draws and collides everything, then makes the scene objects.</summary>
    public SceneObject Build()
    {
        Ground();
        Roads();
        foreach (var (x0, z0, x1, z1, kind) in Blocks())
            Block(x0, z0, x1, z1, kind);
        OpenGroundJumps();
        new TownBoundsBuilder(_world, _s, _groundCollider, _root).Build();
        Finish();
        return _root;
    }

    /// <summary>The four town blocks between the roads: (x0, z0, x1, z1, what stands on it).</summary>
    public static IEnumerable<(float X0, float Z0, float X1, float Z1, BlockKind Kind)> Blocks()
    {
        float inner = RoadHalfWidth, outer = RoadLines[^1] - RoadHalfWidth;
        yield return (inner, inner, outer, outer, BlockKind.Buildings);
        yield return (-outer, inner, -inner, outer, BlockKind.Buildings);
        yield return (inner, -outer, outer, -inner, BlockKind.Parking);
        yield return (-outer, -outer, -inner, -inner, BlockKind.Plaza);
    }

    private void Ground()
    {
        float h = GroundHalfSize;
        _s.Grass.Batch.Flat(-h, -h, h, h, 0f);
        const int cells = 20;
        float cell = 2 * h / cells;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                float x0 = -h + i * cell, z0 = -h + j * cell;
                _groundCollider.Quad(new Vector3(x0, 0, z0), new Vector3(x0 + cell, 0, z0), new Vector3(x0 + cell, 0, z0 + cell),
                    new Vector3(x0, 0, z0 + cell), Vector3.UnitY);
            }
        }
    }

    private void Roads()
    {
        var asphalt = _s.Asphalt.Batch;
        foreach (float c in RoadLines)
        {
            // Along X at z = c, then along Z at x = c; the crossings are drawn once, by the roads along X.
            asphalt.Flat(-RoadReach, c - RoadHalfWidth, RoadReach, c + RoadHalfWidth, AsphaltY);
            float from = -RoadReach;
            foreach (float cross in RoadLines.Append(RoadReach + RoadHalfWidth))
            {
                float to = cross - RoadHalfWidth;
                if (to > from)
                    asphalt.Flat(c - RoadHalfWidth, from, c + RoadHalfWidth, to, AsphaltY);
                from = cross + RoadHalfWidth;
            }
        }
        foreach (float c in RoadLines)
        {
            Markings(c, alongX: true);
            Markings(c, alongX: false);
        }
        foreach (float x in RoadLines)
        {
            foreach (float z in RoadLines)
                Crossings(x, z);
        }
    }

    /// <summary>Yellow dashes down the middle and white edge lines, broken at every crossing.</summary>
    private void Markings(float c, bool alongX)
    {
        var yellow = _s.YellowPaint.Batch;
        var white = _s.WhitePaint.Batch;
        for (float s = -RoadReach; s < RoadReach; s += 6f)
        {
            if (NearCrossing(s, 3f) || NearCrossing(s + 3f, 3f))
                continue;
            Strip(yellow, alongX, c, s, s + 3f, -0.08f, 0.08f);
        }
        for (float s = -RoadReach; s < RoadReach; s += 2f)
        {
            if (NearCrossing(s, 1f) || NearCrossing(s + 2f, 1f))
                continue;
            Strip(white, alongX, c, s, s + 2f, RoadHalfWidth - 0.45f, RoadHalfWidth - 0.3f);
            Strip(white, alongX, c, s, s + 2f, -RoadHalfWidth + 0.3f, -RoadHalfWidth + 0.45f);
        }
    }

    private static bool NearCrossing(float s, float margin) => RoadLines.Any(l => MathF.Abs(s - l) < RoadHalfWidth + margin);

    /// <summary>A marking on the road at <paramref name="c"/>, from <paramref name="s0"/> to <paramref name="s1"/> along it, between two offsets across it.</summary>
    private static void Strip(MeshBatch batch, bool alongX, float c, float s0, float s1, float across0, float across1)
    {
        if (alongX)
            batch.Flat(s0, c + across0, s1, c + across1, MarkingY);
        else
            batch.Flat(c + across0, s0, c + across1, s1, MarkingY);
    }

    /// <summary>Zebra crossings on the four arms of the crossing at (x, z).</summary>
    private void Crossings(float x, float z)
    {
        var white = _s.WhitePaint.Batch;
        float near = RoadHalfWidth + 1f, far = RoadHalfWidth + 4f;
        for (float a = -RoadHalfWidth + 0.6f; a < RoadHalfWidth - 0.6f; a += 1.2f)
        {
            white.Flat(x + a, z + near, x + a + 0.6f, z + far, MarkingY);
            white.Flat(x + a, z - far, x + a + 0.6f, z - near, MarkingY);
            white.Flat(x + near, z + a, x + far, z + a + 0.6f, MarkingY);
            white.Flat(x - far, z + a, x - near, z + a + 0.6f, MarkingY);
        }
    }

    /// <summary>A block raised to kerb height with sloped kerbs all round, sidewalk stones on top, and what stands on it.</summary>
    private void Block(float x0, float z0, float x1, float z1, BlockKind kind)
    {
        float y = KerbHeight, k = KerbSlope;
        var o = new[] { new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1) };
        var i = new[] { new Vector3(x0 + k, y, z0 + k), new Vector3(x1 - k, y, z0 + k), new Vector3(x1 - k, y, z1 - k), new Vector3(x0 + k, y, z1 - k) };
        var outward = new[] { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        for (int s = 0; s < 4; s++)
        {
            int n = (s + 1) % 4;
            var normal = Vector3.Normalize(outward[s] * y + Vector3.UnitY * k);
            _s.Kerb.Batch.Quad(o[s], o[n], i[n], i[s], normal);
            _groundCollider.Quad(o[s], o[n], i[n], i[s], normal);
        }
        _groundCollider.Quad(i[0], i[1], i[2], i[3], Vector3.UnitY);
        float w = SidewalkWidth;
        if (kind == BlockKind.Buildings)
        {
            _s.Sidewalk.Batch.Flat(x0 + k, z0 + k, x1 - k, z1 - k, y);
            Buildings(x0 + w, z0 + w, x1 - w, z1 - w);
        }
        else
        {
            // A sidewalk ring round an open concrete square.
            _s.Sidewalk.Batch.Flat(x0 + k, z0 + k, x1 - k, z0 + w, y);
            _s.Sidewalk.Batch.Flat(x0 + k, z1 - w, x1 - k, z1 - k, y);
            _s.Sidewalk.Batch.Flat(x0 + k, z0 + w, x0 + w, z1 - w, y);
            _s.Sidewalk.Batch.Flat(x1 - w, z0 + w, x1 - k, z1 - w, y);
            _s.Concrete.Batch.Flat(x0 + w, z0 + w, x1 - w, z1 - w, y);
            if (kind == BlockKind.Plaza)
                Plaza(x0 + w, z0 + w, x1 - w, z1 - w, y);
            else
                Parking(x0 + w, z0 + w, x1 - w, z1 - w, y);
        }
        StreetFurniture(x0, z0, x1, z1, y);
    }

    /// <summary>Rows of buildings along the four sides of the block's inner square, an open yard in the middle.</summary>
    private void Buildings(float x0, float z0, float x1, float z1)
    {
        const float depth = 14f, gap = 2f;
        int seed = (int)(x0 * 7 + z0 * 13);
        float[] widths = [12f, 16f, 20f];
        void Row(float from, float to, Func<float, float, (Vector3 Center, Vector3 Size)> place)
        {
            float s = from;
            while (to - s >= 10f)
            {
                float wdt = MathF.Min(widths[(int)(Hash(seed++) * widths.Length)], to - s);
                if (to - s - wdt < 10f)
                    wdt = to - s;
                float height = 7f + MathF.Round(Hash(seed++) * 7f) * 3f;
                var (center, size) = place(s + wdt / 2, wdt - gap);
                size.Y = height;
                center.Y = KerbHeight + height / 2;
                Building(center, size, (int)(Hash(seed++) * TownSurfaces.FacadeCount));
                s += wdt;
            }
        }
        Row(x0, x1, (m, wdt) => (new Vector3(m, 0, z0 + depth / 2), new Vector3(wdt, 0, depth)));
        Row(x0, x1, (m, wdt) => (new Vector3(m, 0, z1 - depth / 2), new Vector3(wdt, 0, depth)));
        Row(z0 + depth + gap, z1 - depth - gap, (m, wdt) => (new Vector3(x0 + depth / 2, 0, m), new Vector3(depth, 0, wdt)));
        Row(z0 + depth + gap, z1 - depth - gap, (m, wdt) => (new Vector3(x1 - depth / 2, 0, m), new Vector3(depth, 0, wdt)));
        Tree(new Vector3((x0 + x1) / 2, KerbHeight, (z0 + z1) / 2), 1.4f);
    }

    private void Building(Vector3 center, Vector3 size, int facade)
    {
        _s.Facades[facade].Batch.Box(center, size, Quaternion.Identity, top: false);
        var roofTop = center + new Vector3(0, size.Y / 2, 0);
        _s.Roof.Batch.Flat(roofTop.X - size.X / 2, roofTop.Z - size.Z / 2, roofTop.X + size.X / 2, roofTop.Z + size.Z / 2, roofTop.Y);
        // A parapet round the roof edge, so the skyline is not a row of bare boxes.
        _s.Roof.Batch.Box(roofTop + new Vector3(0, 0.4f, 0), new Vector3(size.X + 0.3f, 0.8f, size.Z + 0.3f), Quaternion.Identity, top: false);
        Solid("Prédio", center, size);
    }

    /// <summary>The plaza: a concrete riding park of kickers, a fun box and a quarter pipe.</summary>
    private void Plaza(float x0, float z0, float x1, float z1, float y)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        Ramp(new Vector3(cx - 12, y, z0 + 6), 0f, 4f, Wedge(5f, 1.0f));
        Ramp(new Vector3(cx + 12, y, z0 + 6), 0f, 4f, Wedge(4f, 1.4f));
        Ramp(new Vector3(cx, y, cz - 8), 0f, 6f, Table(4f, 1.2f, 6f));
        Ramp(new Vector3(x1 - 6, y, cz + 6), -90f, 5f, Wedge(6f, 1.6f));
        Ramp(new Vector3(cx, y, z1 - 8), 0f, 14f, QuarterPipe(5f, 2.6f));
        Tree(new Vector3(x0 + 5, y, z1 - 5), 1.1f);
        Tree(new Vector3(x0 + 5, y, z0 + 5), 1.0f);
    }

    /// <summary>The car park: painted bays and two low kickers for practising.</summary>
    private void Parking(float x0, float z0, float x1, float z1, float y)
    {
        var white = _s.WhitePaint.Batch;
        for (float x = x0 + 4; x < x1 - 4; x += 3f)
        {
            white.Flat(x, z1 - 8, x + 0.12f, z1 - 2, y + 0.01f);
            white.Flat(x, z0 + 2, x + 0.12f, z0 + 8, y + 0.01f);
        }
        Ramp(new Vector3((x0 + x1) / 2 - 8, y, (z0 + z1) / 2 - 3), 90f, 4f, Wedge(3f, 0.5f));
        Ramp(new Vector3((x0 + x1) / 2 + 8, y, (z0 + z1) / 2 + 3), -90f, 4f, Wedge(3f, 0.7f));
    }

    /// <summary>Trees and street lamps along the sidewalk, clear of the kerb.</summary>
    private void StreetFurniture(float x0, float z0, float x1, float z1, float y)
    {
        for (float s = 8f; s < x1 - x0 - 6f; s += 16f)
        {
            Lamp(new Vector3(x0 + s, y, z0 + 1.2f), 0f);
            Lamp(new Vector3(x0 + s + 8f, y, z1 - 1.2f), 180f);
            Tree(new Vector3(x0 + s + 8f, y, z0 + 2.2f), 0.8f);
            Tree(new Vector3(x0 + s, y, z1 - 2.2f), 0.8f);
        }
    }

    /// <summary>Dirt jumps on the open ground north of town, and road jumps in the right-hand lanes of the roads leaving town.</summary>
    private void OpenGroundJumps()
    {
        EastJump();
        Ramp(new Vector3(3f, AsphaltY, 125f), 0f, 5f, Table(5f, 1.3f, 8f));
        Ramp(new Vector3(-125f, AsphaltY, 3f), -90f, 5f, Kicker(6f, 1.2f));
        float x = 25f;
        Ramp(new Vector3(x, 0, 108), 0f, 6f, Kicker(9f, 1.8f), _s.Dirt);
        Ramp(new Vector3(x, 0, 130), 0f, 6f, Landing(8f, 1.8f), _s.Dirt);
        Ramp(new Vector3(x, 0, 160), 0f, 7f, Table(7f, 2.0f, 10f), _s.Dirt);
        Ramp(new Vector3(x, 0, 198), 0f, 8f, Kicker(11f, 2.6f), _s.Dirt);
        Ramp(new Vector3(x, 0, 224), 0f, 8f, Landing(12f, 2.6f), _s.Dirt);
        Ramp(new Vector3(-30f, 0, 120), 180f, 5f, Table(5f, 1.2f, 6f), _s.Dirt);
        Ramp(new Vector3(-120f, 0, -30f), 90f, 6f, Kicker(9f, 2.0f), _s.Dirt);
        Ramp(new Vector3(150f, 0, -20f), -90f, 5f, Wedge(4f, 0.8f));
        for (int i = 0; i < 14; i++)
            Tree(new Vector3(-60f + 150f * Hash(i * 3 + 1), 0, 100f + 160f * Hash(i * 3 + 2)), 1f + Hash(i * 3) * 0.6f, x);
    }

    /// <summary>The jump on the road east of the centre: a kicker with a straight lip, then a deck and a long run-out, so a rider who
    /// lets go of the throttle in the air comes down on the landing at any speed up to the fastest bike's top speed.</summary>
    /// <remarks>A lip that still curves up as the bike leaves it lifts the rear wheel after the front has gone and pitches the nose
    /// down in the air; on a straight lip both wheels leave along one line. Flights run from a few metres at walking pace to
    /// 60 m flat out, so the landing starts right at the lip and runs out that far.</remarks>
    private void EastJump()
    {
        const float start = 122f, bend = 6f, lip = 3f, slope = 0.21f, deck = 12f, runOut = 48f;
        float width = 2 * RoadHalfWidth - 1f, height = slope * (bend / 2f + lip);
        Ramp(new Vector3(start, AsphaltY, 0f), 90f, width, StraightLipKicker(bend, lip, slope));
        Ramp(new Vector3(start + bend + lip, AsphaltY, 0f), 90f, width, Deck(height - 0.15f, deck, runOut));
    }

    /// <summary>A kicker that bends up from the flat over <paramref name="bend"/> metres to <paramref name="slope"/> (rise over run), then
    /// runs straight at that slope for <paramref name="lip"/> metres; closed at the back.</summary>
    private static Vector2[] StraightLipKicker(float bend, float lip, float slope)
    {
        var points = new List<Vector2>();
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            float x = bend * i / steps;
            points.Add(new Vector2(x, slope * x * x / (2f * bend)));
        }
        float top = slope * (bend / 2f + lip);
        points.Add(new Vector2(bend + lip, top));
        points.Add(new Vector2(bend + lip, 0f));
        return [.. points];
    }

    /// <summary>A landing: a face up to a flat deck <paramref name="height"/> high and <paramref name="deck"/> long, then a straight
    /// run-out down to the ground over <paramref name="runOut"/> metres.</summary>
    private static Vector2[] Deck(float height, float deck, float runOut) =>
        [new(0, 0), new(0, height), new(deck, height), new(deck + runOut, 0)];

    /// <summary>A profile in (along, up) from the foot of the approach to the far foot, extruded <paramref name="width"/> across.</summary>
    private void Ramp(Vector3 foot, float yaw, float width, Vector2[] profile, TownSurface? surface = null)
    {
        surface ??= _s.Ramp;
        var rot = Quat.Euler(0, yaw, 0);
        Vector3 P(float x, Vector2 p) => foot + Vector3.Transform(new Vector3(x, p.Y, p.X), rot);
        Vector3 D(Vector3 v) => Vector3.Transform(v, rot);
        float hw = width / 2;
        var batch = surface.Batch;
        for (int s = 0; s + 1 < profile.Length; s++)
        {
            var a = profile[s];
            var b = profile[s + 1];
            var d = b - a;
            var normal = D(Vector3.Normalize(new Vector3(0, d.X, -d.Y)));
            batch.Quad(P(-hw, a), P(hw, a), P(hw, b), P(-hw, b), normal);
            _rampCollider.Quad(P(-hw, a), P(hw, a), P(hw, b), P(-hw, b), normal);
        }
        var last = profile[^1];
        for (int s = 0; s + 1 < profile.Length - 1; s++)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var normal = D(new Vector3(side, 0, 0));
                var (a, b, c) = (P(side * hw, last), P(side * hw, profile[s]), P(side * hw, profile[s + 1]));
                (surface == _s.Dirt ? _s.Dirt : _s.RampEdge).Batch.Tri(a, b, c, normal);
                _rampCollider.Tri(a, b, c, normal);
            }
        }
    }

    private static Vector2[] Wedge(float length, float height) => [new(0, 0), new(length, height), new(length, 0)];

    /// <summary>A kicker that bends up from the flat (a parabola), so the wheels are lifted, not knocked, onto the lip; closed at the back.</summary>
    private static Vector2[] Kicker(float length, float height)
    {
        var points = new List<Vector2>();
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            points.Add(new Vector2(length * t, height * t * t));
        }
        points.Add(new Vector2(length, 0));
        return [.. points];
    }

    private static Vector2[] Landing(float length, float height) => [new(0, 0), new(0, height), new(length, 0)];

    private static Vector2[] Table(float slope, float height, float top) =>
        [new(0, 0), new(slope, height), new(slope + top, height), new(2 * slope + top, 0)];

    private static Vector2[] QuarterPipe(float length, float height)
    {
        var points = new List<Vector2>();
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI / 2 * i / steps;
            points.Add(new Vector2(length * MathF.Sin(a), height * (1 - MathF.Cos(a))));
        }
        points.Add(new Vector2(length, 0));
        return [.. points];
    }

    private void Tree(Vector3 at, float scale, float avoidX = float.NaN)
    {
        // Open-ground trees keep off the jump line.
        if (!float.IsNaN(avoidX) && MathF.Abs(at.X - avoidX) < 10f)
            at.X += 22f;
        float trunk = 2.2f * scale;
        _s.Trunk.Batch.Add(Meshes.Cylinder(0.18f * scale, trunk, 8), Matrix4x4.CreateTranslation(at + new Vector3(0, trunk / 2, 0)));
        _s.Leaves.Batch.Add(Meshes.Sphere(1.5f * scale, 10, 7), Matrix4x4.CreateScale(1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(at + new Vector3(0, trunk + 1.0f * scale, 0)));
        Solid("Árvore", at + new Vector3(0, trunk / 2, 0), new Vector3(0.4f * scale, trunk, 0.4f * scale));
    }

    private void Lamp(Vector3 at, float yaw)
    {
        const float height = 5.5f;
        var rot = Quat.Euler(0, yaw, 0);
        _s.Pole.Batch.Add(Meshes.Cylinder(0.08f, height, 8), Matrix4x4.CreateTranslation(at + new Vector3(0, height / 2, 0)));
        var arm = at + new Vector3(0, height, 0) + Vector3.Transform(new Vector3(0, 0, 0.6f), rot);
        _s.Pole.Batch.Box(arm, new Vector3(0.1f, 0.1f, 1.3f), rot);
        _s.Lamp.Batch.Box(arm + Vector3.Transform(new Vector3(0, -0.1f, 0.5f), rot), new Vector3(0.3f, 0.1f, 0.5f), rot, bottom: true);
        Solid("Poste", at + new Vector3(0, height / 2, 0), new Vector3(0.2f, height, 0.2f));
    }

    /// <summary>A static box collider standing in the town.</summary>
    private void Solid(string name, Vector3 center, Vector3 size)
    {
        var o = _world.CreateObject($"{name} {++_solids}", center, _root.Transform);
        o.AddComponent<BoxCollider>().Size = size;
    }

    private void Finish()
    {
        foreach (var surface in _s.All)
        {
            if (surface.Batch.IsEmpty)
                continue;
            var o = _world.CreateObject(surface.Material.Name, Vector3.Zero, _root.Transform);
            o.AddComponent<MeshRenderer>().Set(surface.Batch.Build(surface.Material.Name), surface.Material).CastShadows = surface.CastShadows;
        }
        var ground = _world.CreateObject("Chão", Vector3.Zero, _root.Transform);
        ground.Tag = "Ground";
        ground.AddComponent<MeshCollider>().SetMesh(_groundCollider.Vertices, _groundCollider.Indices);
        var ramps = _world.CreateObject("Rampas", Vector3.Zero, _root.Transform);
        ramps.AddComponent<MeshCollider>().SetMesh(_rampCollider.Vertices, _rampCollider.Indices);
    }

    /// <summary>A repeatable number in [0, 1), the same on every peer, so every peer builds the same town.</summary>
    private static float Hash(int i) => TownTextures.Noise(i, i * 31 + 7, 11) * 0.99999f;
}

