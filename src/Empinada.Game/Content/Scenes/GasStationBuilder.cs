using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Economy;

namespace Empinada.Game.Content.Scenes;

/// <summary>Builds the gas stations beside the roads out of town: a forecourt, a canopy on four posts over two pumps, a sign, and
/// the trigger volume named and tagged "Posto" that covers the forecourt and the lane beside it.</summary>
/// <remarks>Every station draws from one mesh per material, so all of them cost a few draw calls.</remarks>
public static class GasStationBuilder
{
    /// <summary>Each station: the centre of its forecourt and the heading (degrees) from it toward the road it stands beside.</summary>
    public static readonly (Vector3 Centre, float TowardRoad)[] Stations =
    [
        (new Vector3(-170f, 0f, -13f), 0f),
        (new Vector3(-93f, 0f, -170f), 90f),
        (new Vector3(13f, 0f, -150f), 270f),
    ];

    /// <summary>The forecourt's size along the road and across it, in metres.</summary>
    public static readonly Vector2 Forecourt = new(18f, 14f);

    private const float PadY = 0.025f;
    private const float CanopyHeight = 4.6f;

    /// <summary>Builds every station in <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        var pad = new MeshBuilder(new Material("Patio do Posto", new Color(0.55f, 0.56f, 0.58f)) { Glossiness = 0.2f });
        var canopy = new MeshBuilder(new Material("Cobertura do Posto", new Color(0.92f, 0.93f, 0.95f)) { Glossiness = 0.4f });
        var trim = new MeshBuilder(new Material("Faixa do Posto", new Color(0.95f, 0.45f, 0.06f)) { Glossiness = 0.5f });
        var pump = new MeshBuilder(new Material("Bomba", new Color(0.85f, 0.12f, 0.1f)) { Glossiness = 0.6f });
        var root = world.CreateObject("Postos");
        var picture = MapBadges.Get(world, MapBadge.GasStation);
        for (int i = 0; i < Stations.Length; i++)
        {
            var (centre, towardRoad) = Stations[i];
            // Local +Z points at the road, +X along it.
            var turn = Quat.Euler(0f, towardRoad, 0f);
            Vector3 At(float along, float up, float across) => centre + Vector3.Transform(new Vector3(along, up, across), turn);
            var station = world.CreateObject($"Posto de Gasolina {i + 1}", centre, root.Transform);
            station.AddComponent(new MiniMapMark { Picture = picture });

            float hx = Forecourt.X / 2, hz = Forecourt.Y / 2;
            var a = At(-hx, PadY, -hz);
            var b = At(hx, PadY, hz);
            pad.Batch.Flat(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z), PadY);
            canopy.Batch.Box(At(0f, CanopyHeight, 1f), new Vector3(14f, 0.5f, 9f), turn, bottom: true);
            trim.Batch.Box(At(0f, CanopyHeight - 0.05f, 1f), new Vector3(14.2f, 0.3f, 9.2f), turn, top: false);
            foreach (float along in (ReadOnlySpan<float>)[-6f, 6f])
            {
                foreach (float across in (ReadOnlySpan<float>)[-3f, 5f])
                {
                    canopy.Batch.Box(At(along, CanopyHeight / 2, across), new Vector3(0.3f, CanopyHeight, 0.3f), turn);
                    Solid(station, "Pilar", At(along, CanopyHeight / 2, across), turn, new Vector3(0.3f, CanopyHeight, 0.3f));
                }
            }
            foreach (float along in (ReadOnlySpan<float>)[-2.5f, 2.5f])
            {
                var at = At(along, 0.8f, 1f);
                pump.Batch.Box(at, new Vector3(0.9f, 1.6f, 0.55f), turn);
                trim.Batch.Box(at + new Vector3(0f, 0.55f, 0f), new Vector3(0.92f, 0.3f, 0.57f), turn);
                Solid(station, "Bomba", at, turn, new Vector3(0.9f, 1.6f, 0.55f));
            }
            var sign = world.CreateObject("Placa", At(0f, CanopyHeight + 1.1f, 1f), station.Transform);
            sign.AddComponent(new WorldLabel { Text = "POSTO", Height = 1f, Color = Color.White, Background = new Color(0.95f, 0.45f, 0.06f, 0.9f) });

            // The volume reaches over the lane beside the forecourt, so pulling over is enough.
            var trigger = world.CreateObject(AtivarBotaoAbastecer.StationName, At(0f, 1.5f, 2f), station.Transform);
            trigger.Transform.Rotation = turn;
            trigger.Tag = MotoGaso.StationTag;
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector3(Forecourt.X, 3f, Forecourt.Y + 4f);
            box.IsTrigger = true;
            trigger.AddComponent<AtivarBotaoAbastecer>();
        }
        foreach (var surface in new[] { pad, canopy, trim, pump })
        {
            var o = world.CreateObject(surface.Material.Name, Vector3.Zero, root.Transform);
            o.AddComponent<MeshRenderer>().Set(surface.Batch.Build(surface.Material.Name), surface.Material).CastShadows = surface != pad;
        }
    }

    private static void Solid(SceneObject station, string name, Vector3 centre, Quaternion turn, Vector3 size)
    {
        var o = station.World.CreateObject(name, centre, station.Transform);
        o.Transform.Rotation = turn;
        o.AddComponent<BoxCollider>().Size = size;
    }

    private sealed class MeshBuilder(Material material)
    {
        public Material Material { get; } = material;

        public MeshBatch Batch { get; } = new(2f);
    }
}
