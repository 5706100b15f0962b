using Empinada.Engine.Core;

namespace Empinada.Game.Bike;

/// <summary>Something on a bike's root that can hide the whole bike from this peer.</summary>
public interface IBikeHider
{
    /// <summary>While the bike is hidden, keeps <paramref name="active"/> as what its own object <paramref name="part"/> shows once the
    /// bike comes back, and returns true; otherwise returns false.</summary>
    bool Defer(SceneObject part, bool active);
}

/// <summary>Shows and hides a bike's own objects for the state they stand for (a trick, the bag, the crash colliders).</summary>
/// <remarks>On a bike hidden as a whole the object stays hidden and comes back as it was last asked to be, so a state that changed
/// meanwhile is what shows, not what showed when the bike was hidden.</remarks>
public static class BikeVisibility
{
    public static void SetActive(SceneObject? part, bool active)
    {
        if (part == null)
            return;
        if (part.Transform.Parent?.SceneObject.GetComponent<IBikeHider>() is { } hider && hider.Defer(part, active))
            return;
        part.SetActive(active);
    }
}
