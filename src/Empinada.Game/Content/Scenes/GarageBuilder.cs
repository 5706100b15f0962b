using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;

namespace Empinada.Game.Content.Scenes;

/// <summary>The workshop on the map: a garage open towards the road on the south-east corner of the crossing at (80, −80), its
/// "Oficina" sign, the spot where a bike is parked inside, and the workshop's controls.</summary>
internal static class GarageBuilder
{
    public const string GarageName = "Oficina";
    public const string SpotName = "Lugar Oficina";
    public const string SignText = "Oficina";

    /// <summary>The parking spot inside the garage; a parked bike faces out of the door, towards the road.</summary>
    public static readonly Vector3 Spot = new(94f, 0.3f, -99f);
    public const float SpotHeading = 270f;

    private const float Front = 90f, Back = 100f, South = -104f, North = -94f, Height = 4.5f, Wall = 0.3f;

    public static SceneObject Build(World world)
    {
        var garage = world.CreateObject(GarageName);
        var wall = new MeshBatch();
        var roof = new MeshBatch();
        var floor = new MeshBatch(2f);
        var sign = new MeshBatch();
        float midZ = (South + North) * 0.5f;
        // The floor runs out to the road's edge, so the way in is paved.
        floor.Flat(TownBuilder.RoadLines[^1] + TownBuilder.RoadHalfWidth, South, Back, North, 0.025f);
        Solid(garage, wall, "Parede Fundo", new Vector3(Back, Height * 0.5f, midZ), new Vector3(Wall, Height, North - South));
        Solid(garage, wall, "Parede Sul", new Vector3((Front + Back) * 0.5f, Height * 0.5f, South), new Vector3(Back - Front, Height, Wall));
        Solid(garage, wall, "Parede Norte", new Vector3((Front + Back) * 0.5f, Height * 0.5f, North), new Vector3(Back - Front, Height, Wall));
        roof.Box(new Vector3((Front + Back) * 0.5f, Height + 0.1f, midZ), new Vector3(Back - Front + 0.6f, 0.2f, North - South + 0.6f), Quaternion.Identity, bottom: true);
        sign.Box(new Vector3(Front - 0.2f, Height + 0.9f, midZ), new Vector3(0.2f, 1.4f, 7f), Quaternion.Identity, bottom: true);
        Draw(garage, "Paredes", wall, new Material("Parede Oficina", new Color(0.86f, 0.82f, 0.74f)), castShadows: true);
        // The roof throws no shadow, so the bike on the spot shows in daylight to the workshop camera.
        Draw(garage, "Telhado", roof, new Material("Telhado Oficina", new Color(0.35f, 0.38f, 0.42f)) { Glossiness = 0.5f }, castShadows: false);
        Draw(garage, "Piso", floor, new Material("Piso Oficina", new Color(0.55f, 0.56f, 0.58f)) { MainTexture = TownTextures.Concrete() }, castShadows: false);
        Draw(garage, "Placa", sign, new Material("Placa Oficina", new Color(0.95f, 0.55f, 0.1f)) { Glossiness = 0.4f }, castShadows: true);
        var label = world.CreateObject("Letreiro", new Vector3(Front - 0.5f, Height + 0.9f, midZ), garage.Transform);
        label.AddComponent(new WorldLabel { Text = SignText, Height = 0.9f, Color = Color.White, Background = new Color(0, 0, 0, 0) });

        var spot = world.CreateObject(SpotName, Spot, garage.Transform);
        spot.Transform.Rotation = Quat.Euler(0f, SpotHeading, 0f);
        // The sign faces every camera, so from inside the garage it would hang over the workshop's view.
        WorkshopHud.Build(world, spot, label);
        return garage;
    }

    private static void Solid(SceneObject garage, MeshBatch batch, string name, Vector3 center, Vector3 size)
    {
        batch.Box(center, size, Quaternion.Identity);
        var o = garage.World.CreateObject(name, center, garage.Transform);
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static void Draw(SceneObject garage, string name, MeshBatch batch, Material material, bool castShadows)
    {
        var o = garage.World.CreateObject(name, Vector3.Zero, garage.Transform);
        o.AddComponent<MeshRenderer>().Set(batch.Build(name), material).CastShadows = castShadows;
    }
}
