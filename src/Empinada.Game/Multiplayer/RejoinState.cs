using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Game.Bike;
using Empinada.Game.Economy;
using Empinada.Game.Records;

namespace Empinada.Game.Multiplayer;

/// <summary>On every bike: publishes the owner's tank so the host knows it, and on the host keeps what the room knew of a rider
/// who leaves (<see cref="RoomMemory"/>); on a bike spawned for a rider who came back, the owner takes the tank back.</summary>
public sealed class RejoinState : NetworkedComponent
{
    /// <summary>The fuel in the owner's tank (written by the owner); below 0 on a new bike until the owner has written it.</summary>
    public readonly ReplicatedValue<float> Fuel = new(-1f, precision: 0.5f);

    private MotoGaso? _tank;

    /// <summary>What the host's copy of <paramref name="bike"/> shows of its rider now.</summary>
    public static RiderRecord Read(Engine.Core.SceneObject bike)
    {
        var meter = bike.GetComponent<WheelieMeter>();
        var delivery = bike.GetComponent<DeliveryController>();
        var forward = bike.Transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return new RiderRecord(meter?.melhorEmpinadaSegundos.Value ?? 0f, meter?.melhorEmpinadaMetros.Value ?? 0f,
            meter?.ultimaEmpinadaSegundos.Value ?? 0f, meter?.ultimaEmpinadaMetros.Value ?? 0f,
            bike.GetComponent<RejoinState>()?.Fuel.Value ?? -1f,
            delivery?.isOnDelivery.Value ?? false, delivery?.destinoEntrega.Value ?? -1, bike.Transform.Position, yaw);
    }

    /// <summary>Writes <paramref name="record"/> into a bike that is built but not yet spawned, so its owner receives it with the bike.</summary>
    public static void Write(Engine.Core.SceneObject bike, RiderRecord record)
    {
        if (bike.GetComponent<WheelieMeter>() is { } meter)
        {
            meter.melhorEmpinadaSegundos.Value = record.BestSeconds;
            meter.melhorEmpinadaMetros.Value = record.BestMetres;
            meter.ultimaEmpinadaSegundos.Value = record.LastSeconds;
            meter.ultimaEmpinadaMetros.Value = record.LastMetres;
        }
        if (bike.GetComponent<DeliveryController>() is { } delivery)
        {
            delivery.isOnDelivery.Value = record.OnDelivery;
            delivery.destinoEntrega.Value = record.DeliveryPlace;
        }
        bike.GetComponent<RejoinState>()?.Fuel.Value = record.Fuel;
    }

    /// <summary>The upright rotation facing <paramref name="yaw"/> degrees: a rider who left lying down comes back on the wheels.</summary>
    public static Quaternion Upright(float yaw) => Quat.Euler(0f, yaw, 0f);

    // After every creation hook, so the tank's own start (a full tank) comes first.
    protected override void OnStart()
    {
        if (!BikeOwnership.IsLocal(this))
            return;
        _tank = GetComponent<MotoGaso>();
        if (Fuel.Value >= 0f)
            _tank?.Restaurar(Fuel.Value);
    }

    protected override void FrameStep()
    {
        if (_tank != null && BikeOwnership.IsLocal(this))
            Fuel.Value = _tank.combustivelAtual;
    }

    // The server's copy of a bike whose rider's connection is gone: the room keeps what it knew of them.
    protected override void OnNetworkDespawn()
    {
        if (NetworkManager is not { IsServer: true } manager || OwnerClientId == NetworkManager.ServerClientId || manager.ConnectedClientIds.Contains(OwnerClientId))
            return;
        RoomMemory.Of(manager).Remember(OwnerClientId, Read(SceneObject), Time.RealTimeAsDouble);
    }
}
