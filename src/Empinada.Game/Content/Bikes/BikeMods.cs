/*
 * Generates the customisation pieces of a bike in code. Build calls Categories, which makes one
 * BikeMods and runs a method per category; each opens its category with Category, fills a
 * PieceShape with meshes sorted into material slots, and hands it to Piece, which turns it into a
 * child object with its paint settings and icon. Coordinates are those of the object a category
 * hangs on: the bike's root, the raked fork or a spinning wheel. Categories share the icon cache
 * and the counter that numbers them, so the order of calls sets the menu order.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Workshop;

namespace Empinada.Game.Content.Bikes;

/// <summary>The workshop's side of a bike: its categories of interchangeable pieces, each placed from the bike's own shape, and the
/// workshop component on the root.</summary>
/// <remarks>Pieces sit on the stock shell (a muffler can round the stock pipe's end, covers on the stock seat, caps on the stock
/// wheels), so what other parts of the bike find by name stays where it is.</remarks>
internal sealed class BikeMods(BikeDesign d, BikeAssets a, BikeLook look, BikeBodyBuilder body)
{
    /// <summary>
    /// Each of these names serves twice, as the category's caption and, after the prefix "Categoria
    /// ", as its object's name. The prefix keeps a wheel's category distinct from the wheel object
    /// "Roda Dianteira" or "Roda Traseira" that BikeShowpiece finds by path.
    /// </summary>
    public const string ExhaustName = "Escapamento";
    public const string HandlebarName = "Guidão";
    public const string SeatName = "Banco";
    public const string FrontWheelName = "Roda Dianteira";
    public const string RearWheelName = "Roda Traseira";
    public const string FairingName = "Carenagem";
    public const string MirrorsName = "Retrovisores";

    /// <summary>
    /// Cylinders and capsules are modelled along Y; this quarter turn about Z lays them along X,
    /// across the bike, as bar ends and wheel discs need.
    /// </summary>
    private static readonly Quaternion Across = Quat.Euler(0f, 0f, 90f);

    /// <summary>
    /// Height of the wheel centres in the root's frame: the radius above the ground, less the
    /// height of the origin. A radius of 0.3 with the origin at 0.5 gives -0.2, below the origin.
    /// </summary>
    private float AxleY => d.WheelRadius - d.OriginHeight;

    /// <summary>Adds every category and the workshop component to the bike at <paramref name="root"/>.</summary>
    public static void Build(SceneObject root, BikeDesign d, BikeAssets a, BikeLook look, BikeBodyBuilder body, BikeParts parts)
    {
        // The rear spinning object has no entry of its own in BikeParts, so it is taken as the
        // visual wheel's first child; another child placed before it would receive the rear
        // wheel's pieces instead.
        Categories(root, d, a, look, body, parts.Handles, parts.FrontSpin, parts.RearVisualWheel.Transform.GetChild(0).SceneObject);
        // FuelTankBuilder.Add looks this component up on the root to register its canvas and
        // silently skips that when it is absent, so Build has to run before the tank is added.
        root.AddComponent<OficinaController>();
    }

    /// <summary>Adds the categories alone, for a model that is only looked at.</summary>
    public static void Categories(SceneObject root, BikeDesign d, BikeAssets a, BikeLook look, BikeBodyBuilder body, SceneObject handles,
        SceneObject frontSpin, SceneObject rearSpin)
    {
        var mods = new BikeMods(d, a, look, body);
        // Handlebar, fairing and mirrors hang on this child of the handles, so they steer with the
        // bar and their coordinates are measured in its frame. It must already exist under exactly
        // this name, or the lookup fails here.
        var raked = handles.Transform.Find("Garfo")!.SceneObject;
        // These calls number the categories from 0 for the exhaust to 6 for the mirrors; moving
        // one changes the menu.
        mods.Exhaust(root);
        mods.Handlebar(raked);
        mods.Seat(root);
        mods.Wheel(frontSpin, FrontWheelName);
        mods.Wheel(rearSpin, RearWheelName);
        mods.Fairing(raked);
        mods.Mirrors(raked);
    }

    private void Exhaust(SceneObject root)
    {
        // The pipe's line runs from the bend near the swing arm's pivot to the end near the rear
        // axle, so it follows each bike's wheelbase. The muffler centre lies 65% along it: X is
        // 0.16 + 0.65 × 0.04 = 0.186, and Y is 0.124 above the axle.
        var bend = new Vector3(0.16f, AxleY + 0.02f, d.SwingArmPivotZ - 0.05f);
        var end = new Vector3(0.2f, AxleY + 0.18f, d.RearAxleZ - 0.05f);
        var dir = Vector3.Normalize(end - bend);
        var along = Quat.FromToRotation(Vector3.UnitY, dir);
        var can = bend + (end - bend) * 0.65f;
        var c = Category(root, "Categoria " + ExhaustName, ExhaustName, can, radius: 2.6f, height: 0.7f);

        var original = new PieceShape(a);
        // Slot returns the index that Piece later uses to pick the paintable material, so the same
        // number both sorts meshes and names the paint. Meshes added to one slot are repainted
        // together.
        int chrome = original.Slot(a.Chrome);
        original.Add(chrome, a.Cylinder(0.07f, 0.38f), can, along);
        Piece(c, "Original", original, primary: chrome);

        var sport = new PieceShape(a);
        // Within this method the local hides the BikeBodyBuilder parameter of the same name, which
        // only Seat reads.
        int body = sport.Slot(a.Metal);
        int tip = sport.Slot(a.Chrome);
        sport.Add(body, a.Capsule(0.09f, 0.52f), can + dir * 0.05f, along);
        sport.Add(tip, a.Cylinder(0.065f, 0.05f), end + dir * 0.05f, along);
        Piece(c, "Esportivo", sport, primary: body, secondary: tip);

        var twin = new PieceShape(a);
        int pipes = twin.Slot(a.Chrome);
        int ends = twin.Slot(a.Black);
        foreach (float up in (ReadOnlySpan<float>)[-0.055f, 0.055f])
        {
            var offset = new Vector3(0f, up, 0f);
            twin.Add(pipes, a.Cylinder(0.05f, 0.44f), can + offset, along);
            // Each pipe is 0.44 long, so its end lies 0.22 from the centre; a cap 0.02 thick
            // centred at 0.225 spans 0.215 to 0.235, sunk into the pipe yet showing beyond it.
            twin.Add(ends, a.Cylinder(0.042f, 0.02f), can + offset + dir * 0.225f, along);
        }
        Piece(c, "Duplo", twin, primary: pipes, secondary: ends);

        // A flared horn whose band stays black: only its chrome is paintable.
        var horn = new PieceShape(a);
        int band = horn.Slot(a.Black);
        int flare = horn.Slot(a.Chrome);
        // The cone points back along the pipe, against the direction of the other mufflers. The
        // band below has radius 0.112 against the cone's 0.11, so it stands just proud of the
        // flare.
        horn.Add(flare, Meshes.Cone(0.11f, 0.42f, 20), end + dir * 0.06f, Quat.FromToRotation(Vector3.UnitY, -dir));
        horn.Add(band, a.Cylinder(0.112f, 0.03f), end + dir * 0.06f, along);
        Piece(c, "Megafone", horn, secondary: flare);
    }

    private void Handlebar(SceneObject raked)
    {
        var grips = new Vector3(0.27f, 0.8f, -0.12f);
        var c = Category(raked, "Categoria " + HandlebarName, HandlebarName, new Vector3(0f, 0.8f, -0.1f), radius: 2.2f, height: 1.6f);

        var weights = new PieceShape(a);
        int chrome = weights.Slot(a.Chrome);
        // Multiplying X by -1 and 1 builds both sides from one set of numbers. Where a part is
        // also turned about Y, as the hand guards are, that angle takes the sign too, or the pair
        // would not mirror.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            weights.Add(chrome, a.Cylinder(0.026f, 0.06f), new Vector3(side * 0.345f, grips.Y, grips.Z), Across);
        Piece(c, "Original", weights, primary: chrome);

        var guards = new PieceShape(a);
        int shell = guards.Slot(look.Paint);
        int mount = guards.Slot(a.Black);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            guards.Add(shell, a.Box(new Vector3(0.05f, 0.1f, 0.22f)), new Vector3(side * 0.3f, grips.Y + 0.04f, grips.Z + 0.09f), Quat.Euler(0f, side * 12f, 0f));
            guards.Rod(mount, new Vector3(side * 0.2f, grips.Y, grips.Z + 0.02f), new Vector3(side * 0.29f, grips.Y + 0.03f, grips.Z + 0.16f), 0.01f);
        }
        Piece(c, "Protetor de Mão", guards, primary: shell, secondary: mount);

        var cross = new PieceShape(a);
        int bar = cross.Slot(a.Metal);
        int pad = cross.Slot(look.Accent);
        cross.Rod(bar, new Vector3(-0.2f, 0.87f, -0.11f), new Vector3(0.2f, 0.87f, -0.11f), 0.012f);
        cross.Add(pad, a.Capsule(0.035f, 0.24f), new Vector3(0f, 0.87f, -0.11f), Across);
        Piece(c, "Barra de Cross", cross, primary: bar, secondary: pad);
    }

    private void Seat(SceneObject root)
    {
        var head = body.SteeringPoint(0.72f);
        float wheelbase = d.FrontAxleZ - d.RearAxleZ;
        // The seat starts 55% of the wheelbase behind the front axle and stops 0.08 ahead of the
        // rear one, so its length is 0.45 × wheelbase - 0.08: a wheelbase of 1.4 gives 0.55. All
        // pieces scale with that length about the midpoint computed below.
        var front = new Vector3(0f, head.Y + 0.02f, d.FrontAxleZ - wheelbase * 0.55f);
        float length = front.Z - (d.RearAxleZ + 0.08f);
        var at = new Vector3(0f, front.Y + 0.07f, front.Z - length * 0.5f);
        var c = Category(root, "Categoria " + SeatName, SeatName, at, radius: 2.4f, height: 1.7f);

        var cover = new PieceShape(a);
        int leather = cover.Slot(a.Black);
        cover.Add(leather, a.Box(new Vector3(0.29f, 0.09f, length * 0.98f)), at + new Vector3(0f, 0.01f, 0f));
        Piece(c, "Original", cover, primary: leather);

        var padded = new PieceShape(a);
        int cushion = padded.Slot(a.Black);
        int stripe = padded.Slot(look.Accent);
        padded.Add(cushion, a.Box(new Vector3(0.32f, 0.13f, length)), at + new Vector3(0f, 0.03f, 0f));
        padded.Add(stripe, a.Box(new Vector3(0.07f, 0.02f, length * 0.96f)), at + new Vector3(0f, 0.1f, 0f));
        Piece(c, "Estofado", padded, primary: cushion, secondary: stripe);

        var racing = new PieceShape(a);
        int solo = racing.Slot(a.Black);
        int hump = racing.Slot(look.Paint);
        // The solo seat fills the front half, from 0 to 0.5 of the length ahead of the midpoint.
        // The hump, before its tilt, covers -0.49 to -0.03, so the two do not overlap along the
        // bike.
        racing.Add(solo, a.Box(new Vector3(0.28f, 0.09f, length * 0.5f)), at + new Vector3(0f, 0.01f, length * 0.25f));
        racing.Add(hump, a.Box(new Vector3(0.26f, 0.17f, length * 0.46f)), at + new Vector3(0f, 0.06f, -length * 0.26f), Quat.Euler(-10f, 0f, 0f));
        Piece(c, "Corrida", racing, primary: solo, secondary: hump);
    }

    /// <summary>Wheel pieces turn with the wheel, so they go under its spinning object; the camera centres on the axle.</summary>
    private void Wheel(SceneObject spin, string name)
    {
        float r = d.WheelRadius;
        // Radius left inside the tyre, less 0.01 of clearance; spokes, discs and blades are sized
        // from it so that none reaches into the tyre.
        float rim = r - d.TyreWidth - 0.01f;
        var c = Category(spin, "Categoria " + name, name, Vector3.Zero, radius: 2.4f, height: 0.6f);

        var spokes = new PieceShape(a);
        int wire = spokes.Slot(look.Accent);
        for (int i = 0; i < 5; i++)
        {
            // Turning about X, the axle, spreads five spokes 72° apart at 36°, 108°, 180°, 252°
            // and 324° from the wheel's Y axis.
            var dir = Vector3.Transform(Vector3.UnitY, Quat.Euler(72f * i + 36f, 0f, 0f));
            spokes.Rod(wire, dir * 0.05f, dir * (rim - 0.01f), 0.009f);
        }
        Piece(c, "Raios", spokes, primary: wire);

        var covers = new PieceShape(a);
        int disc = covers.Slot(look.Paint);
        int cap = covers.Slot(a.Chrome);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The disc's outer face lies at 0.075 + 0.006 = 0.081 from the wheel's middle. The cap
            // spans 0.078 to 0.098, so it bites into the disc and leaves no gap.
            covers.Add(disc, a.Cylinder(rim, 0.012f, 28), new Vector3(side * 0.075f, 0f, 0f), Across);
            covers.Add(cap, a.Cylinder(0.06f, 0.02f), new Vector3(side * 0.088f, 0f, 0f), Across);
        }
        Piece(c, "Calota", covers, primary: disc, secondary: cap);

        var star = new PieceShape(a);
        int blade = star.Slot(look.Accent);
        int hub = star.Slot(a.Chrome);
        for (int i = 0; i < 3; i++)
        {
            var turn = Quat.Euler(120f * i, 0f, 0f);
            // Length and centre are chosen together: the blade runs from 0.05 to rim - 0.01 from
            // the axle, the same reach as the spokes. The offset is rotated by the same turn as
            // the mesh, or the blades would stack up in one place. The hub, with radius 0.085,
            // hides their inner ends.
            star.Add(blade, a.Box(new Vector3(0.05f, rim - 0.06f, 0.07f)), Vector3.Transform(new Vector3(0f, (rim + 0.04f) * 0.5f, 0f), turn), turn);
        }
        star.Add(hub, a.Cylinder(0.085f, 0.11f), Vector3.Zero, Across);
        Piece(c, "Estrela", star, primary: blade, secondary: hub);
    }

    private void Fairing(SceneObject raked)
    {
        var c = Category(raked, "Categoria " + FairingName, FairingName, new Vector3(0f, 0.72f, 0.1f), radius: 2.6f, height: 1.3f);
        var lamp = new Vector3(0f, 0.6f, 0.13f);

        var ring = new PieceShape(a);
        int cowl = ring.Slot(look.Paint);
        // The quarter turn about X brings the ring's Y axis onto the bike's length, so it faces
        // forward around the lamp. The visor box shares its slot and therefore its paint.
        ring.Add(cowl, a.Torus(0.095f, 0.018f, 24, 8), lamp, Quat.Euler(90f, 0f, 0f));
        ring.Add(cowl, a.Box(new Vector3(0.2f, 0.03f, 0.12f)), lamp + new Vector3(0f, 0.11f, -0.02f), Quat.Euler(-12f, 0f, 0f));
        Piece(c, "Farol Redondo", ring, primary: cowl);

        var sport = new PieceShape(a);
        int shell = sport.Slot(look.Paint);
        // The screen has its own slot and is passed as the secondary paint, so it can be coloured
        // apart from the shell.
        int screen = sport.Slot(a.Visor);
        sport.Add(shell, a.Box(new Vector3(0.36f, 0.16f, 0.18f)), new Vector3(0f, 0.76f, 0.12f), Quat.Euler(-15f, 0f, 0f));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            sport.Add(shell, a.Box(new Vector3(0.025f, 0.24f, 0.3f)), new Vector3(side * 0.19f, 0.64f, 0.04f), Quat.Euler(-10f, side * 6f, 0f));
        sport.Add(screen, a.Box(new Vector3(0.3f, 0.2f, 0.012f)), new Vector3(0f, 0.92f, 0.1f), Quat.Euler(-35f, 0f, 0f));
        Piece(c, "Esportiva", sport, primary: shell, secondary: screen);

        var touring = new PieceShape(a);
        int big = touring.Slot(look.Paint);
        int tall = touring.Slot(a.Visor);
        touring.Add(big, a.Box(new Vector3(0.5f, 0.2f, 0.2f)), new Vector3(0f, 0.78f, 0.12f), Quat.Euler(-15f, 0f, 0f));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            touring.Add(big, a.Box(new Vector3(0.03f, 0.32f, 0.36f)), new Vector3(side * 0.26f, 0.64f, 0.02f), Quat.Euler(-10f, side * 10f, 0f));
        touring.Add(tall, a.Box(new Vector3(0.44f, 0.4f, 0.012f)), new Vector3(0f, 1.04f, 0.06f), Quat.Euler(-25f, 0f, 0f));
        Piece(c, "Touring", touring, primary: big, secondary: tall);
    }

    private void Mirrors(SceneObject raked)
    {
        var c = Category(raked, "Categoria " + MirrorsName, MirrorsName, new Vector3(0f, 0.95f, -0.08f), radius: 2.2f, height: 1.9f);

        var round = new PieceShape(a);
        int housing = round.Slot(look.Paint);
        int stalk = round.Slot(a.Chrome);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            round.Add(housing, a.Cylinder(0.055f, 0.03f), new Vector3(side * 0.25f, 1.03f, -0.05f), Quat.Euler(90f, 0f, 0f));
            // The stalk ends at Y 1.0, inside the housing of radius 0.055 centred at 1.03, so the
            // two meet without a visible gap.
            round.Rod(stalk, new Vector3(side * 0.2f, 0.8f, -0.1f), new Vector3(side * 0.25f, 1.0f, -0.06f), 0.008f);
        }
        Piece(c, "Redondos", round, primary: housing, secondary: stalk);

        var sport = new PieceShape(a);
        int box = sport.Slot(a.Black);
        int arm = sport.Slot(a.Chrome);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            sport.Add(box, a.Box(new Vector3(0.12f, 0.05f, 0.025f)), new Vector3(side * 0.3f, 0.93f, -0.02f), Quat.Euler(0f, side * -15f, 0f));
            sport.Rod(arm, new Vector3(side * 0.2f, 0.8f, -0.1f), new Vector3(side * 0.27f, 0.92f, -0.03f), 0.008f);
        }
        Piece(c, "Esportivos", sport, primary: box, secondary: arm);

        // No mirrors: nothing drawn and nothing to paint.
        Piece(c, "Sem Retrovisor", new PieceShape(a));
    }

    /// <summary>
    /// Keyed by the colour pair, so pieces of this bike with equal paints share one texture;
    /// drawing on a returned icon would change it for all of them.
    /// </summary>
    private readonly Dictionary<(Color, Color), Texture2D> _icons = [];
    private int _categories;

    /// <summary>The piece's button icon: its two paints split corner to corner, or a struck-out grey square for a piece with none.</summary>
    private Texture2D Icon(MeshRenderer renderer, int primary, int secondary)
    {
        var none = new Color(0.35f, 0.36f, 0.4f);
        // Without a primary the secondary fills both halves, as for "Megafone" (-1 and 1); without
        // a secondary the primary does. Grey remains only when both are negative.
        var first = primary >= 0 ? renderer.SharedMaterials[primary].Color : secondary >= 0 ? renderer.SharedMaterials[secondary].Color : none;
        var second = secondary >= 0 ? renderer.SharedMaterials[secondary].Color : first;
        if (_icons.TryGetValue((first, second), out var icon))
            return icon;
        const int size = 16;
        icon = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool slash = primary < 0 && secondary < 0 && Math.Abs(x - y) <= 1;
                // Pixels with x + y below 16 take the first colour: (0, 15) does, (8, 8) does not.
                // The slash runs along x = y, the other diagonal, three pixels wide.
                icon.SetPixel(x, y, slash ? new Color(0.9f, 0.3f, 0.25f) : x + y < size ? first : second);
            }
        }
        _icons[(first, second)] = icon;
        return icon;
    }

    /// <summary>
    /// The category's object gets no offset, so the pivot and the pieces' shapes are both given in
    /// the parent's frame. The pivot child is what the category's radius and height refer to.
    /// </summary>
    private Category Category(SceneObject parent, string objectName, string caption, Vector3 pivot, float radius, float height)
    {
        var o = parent.CreateChild(objectName);
        var category = o.AddComponent(new Category { categoryName = caption, radius = radius, height = height, MenuOrder = _categories++ });
        category.pivoPosition = o.CreateChild("Pivo", pivot);
        return category;
    }

    /// <summary>
    /// A slot of -1 means that paint is not offered. The shape is applied first because the icon
    /// reads its colours from the renderer's materials, which the slot numbers index.
    /// </summary>
    private void Piece(Category category, string name, PieceShape shape, int primary = -1, int secondary = -1)
    {
        var o = category.SceneObject.CreateChild(name);
        var renderer = shape.Apply(o);
        var piece = o.AddComponent(new ModPiece { pieceName = name, pieceImg = Icon(renderer, primary, secondary) });
        piece.PrimaryColor.enabled = primary >= 0;
        // A missing slot is stored as 0 so the index is never negative; the enabled flag alone
        // tells whether the paint exists.
        piece.PrimaryColor.index = Math.Max(primary, 0);
        piece.SecondaryColor.enabled = secondary >= 0;
        piece.SecondaryColor.index = Math.Max(secondary, 0);
        // Pieces are listed in the order of the calls, so inserting one earlier shifts the
        // position of those after it.
        category.pieces.Add(piece);
    }
}
