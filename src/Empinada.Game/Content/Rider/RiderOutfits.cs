using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Features;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Content.Rider;

/// <summary>The rider's outfits and helmet graphics: jeans and a dark jacket (as dressed), a red jacket with black trousers, and a
/// leather suit; each outfit's pieces ride on the bones, grouped under one object per outfit that the outfit switcher shows.</summary>
internal static class RiderOutfits
{
    public const string OutfitsName = "Roupas";
    public const string SwitcherName = "Troca de Roupa";
    public const string HelmetGraphicName = "Grafismo do Capacete";

    /// <summary>The outfits' names, in the switcher's order, with the jacket and trouser colours of the two made here.</summary>
    public static readonly (string Name, Color Jacket, Color Trousers, float Gloss)[] Made =
    [
        ("Jaqueta Vermelha", new Color(0.72f, 0.1f, 0.08f), new Color(0.07f, 0.07f, 0.08f), 0.3f),
        ("Macacão de Couro", new Color(0.86f, 0.86f, 0.88f), new Color(0.86f, 0.86f, 0.88f), 0.7f),
    ];

    public const string DressedName = "Jeans e Jaqueta";

    /// <summary>Groups the dressed outfit, makes the other two, and gives the owner's rider a switcher that shows the one kept on
    /// this device; copies keep the dressed outfit, since the choice is not shared.</summary>
    public static void Build(SceneObject rider, BikeAssets assets, RemoveComponents ownerOnly)
    {
        var outfits = Outfits(rider, assets);
        var switcher = rider.CreateChild(SwitcherName);
        switcher.AddComponent(new ClothingSwitcher { clothingItems = outfits, Key = SettingsKeys.CurrentClothingIndex });
        ownerOnly.objects.Add(switcher);
        HelmetGraphic(rider);
    }

    /// <summary>The outfit holders under <paramref name="rider"/>, the dressed one first.</summary>
    public static List<SceneObject> Outfits(SceneObject rider, BikeAssets assets)
    {
        var group = rider.CreateChild(OutfitsName);
        var dressed = rider.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.SharedMaterial == assets.Jacket || r.SharedMaterial == assets.Jeans).ToList();
        var outfits = new List<SceneObject> { Holder(group, DressedName, dressed.Select(r => r.SceneObject)) };
        foreach (var (name, jacketColour, trousersColour, gloss) in Made)
        {
            var jacket = new Material($"{name} Jaqueta", jacketColour) { Glossiness = gloss };
            var trousers = new Material($"{name} Calça", trousersColour) { Glossiness = gloss };
            var pieces = new List<SceneObject>();
            foreach (var piece in dressed)
            {
                var t = piece.Transform;
                var copy = t.Parent!.SceneObject.CreateChild($"{piece.SceneObject.Name} ({name})", t.LocalPosition);
                copy.Transform.LocalRotation = t.LocalRotation;
                copy.Transform.LocalScale = t.LocalScale;
                copy.AddComponent<MeshRenderer>().Set(piece.Mesh!, piece.SharedMaterial == assets.Jacket ? jacket : trousers);
                copy.SetActive(false);
                pieces.Add(copy);
            }
            var holder = Holder(group, name, pieces);
            holder.SetActive(false);
            outfits.Add(holder);
        }
        return outfits;
    }

    /// <summary>How many helmet graphics there are.</summary>
    public const int HelmetGraphics = 3;

    /// <summary>The three helmet graphics, painted in code on a clear ground: a pin stripe over the top, twin racing stripes and a chequered band.</summary>
    public static Texture2D[] HelmetTextures() => [.. Enumerable.Range(0, HelmetGraphics).Select(HelmetTexture)];

    /// <summary>Helmet graphic <paramref name="index"/> of <see cref="HelmetGraphics"/>.</summary>
    public static Texture2D HelmetTexture(int index) => index switch
    {
        0 => Paint((u, v) => Meridian(u, 0.012f, 0f) ? Dark : Clear),
        1 => Paint((u, v) => Meridian(u, 0.03f, -0.05f) || Meridian(u, 0.03f, 0.05f) ? Orange : Clear),
        _ => Paint((u, v) => v is > 0.42f and < 0.58f && ((int)(u * 40f) + (int)(v * 40f)) % 2 == 0 ? Dark : Clear),
    };

    /// <summary>Over the helmet's painted shell lies a see-through shell that carries the graphic, so the helmet keeps the bike's paint
    /// and the menu's switcher steps the graphic's texture.</summary>
    private static void HelmetGraphic(SceneObject rider)
    {
        var shell = rider.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault(r => r.SceneObject.Name == RiderDress.HelmetName);
        if (shell == null)
            return;
        var graphic = shell.SceneObject.CreateChild(HelmetGraphicName);
        graphic.Transform.LocalScale = new Vector3(1.015f, 1.015f, 1.015f);
        var material = new Material(HelmetGraphicName, new Color(1f, 1f, 1f, 0.999f)) { Glossiness = 0.6f, MainTexture = HelmetTexture(0) };
        graphic.AddComponent<MeshRenderer>().Set(shell.Mesh!, material);
    }

    /// <summary>Whether <paramref name="u"/> lies within <paramref name="halfWidth"/> of the meridians over the top, shifted by <paramref name="offset"/>.</summary>
    private static bool Meridian(float u, float halfWidth, float offset) =>
        MathF.Abs(u - 0.25f - offset) < halfWidth || MathF.Abs(u - 0.75f + offset) < halfWidth;

    private static readonly Color Clear = new(1f, 1f, 1f, 0f);
    private static readonly Color Dark = new(0.08f, 0.08f, 0.1f);
    private static readonly Color Orange = new(0.95f, 0.5f, 0.08f);

    private static Texture2D Paint(Func<float, float, Color> colour)
    {
        const int size = 128;
        var texture = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, y, colour((x + 0.5f) / size, (y + 0.5f) / size));
        }
        return texture;
    }

    private static SceneObject Holder(SceneObject group, string name, IEnumerable<SceneObject> pieces)
    {
        var holder = group.CreateChild(name);
        holder.AddComponent(new OutfitPieces { Pieces = [.. pieces] });
        return holder;
    }
}
