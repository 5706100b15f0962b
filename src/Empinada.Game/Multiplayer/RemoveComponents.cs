using Empinada.Engine.Core;
using Empinada.Engine.Networking;

namespace Empinada.Game.Multiplayer;

/// <summary>On every peer but the owner, strips the listed owner-only components and objects from a bike's copy.</summary>
public sealed class RemoveComponents : NetworkedComponent
{
    /// <summary>Components of the bike that only the owner's copy keeps.</summary>
    public List<Component> components = [];

    /// <summary>Scene objects of the bike that only the owner's copy keeps.</summary>
    public List<SceneObject> objects = [];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (IsOwner)
            return;
        foreach (var c in components)
        {
            if (c.IsDestroyed)
                continue;
            // Disabled at once so nothing owner-only runs on the copy before the end of the frame removes it.
            c.Enabled = false;
            Destroy(c);
        }
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
                continue;
            o.SetActive(false);
            Destroy(o);
        }
    }
}
