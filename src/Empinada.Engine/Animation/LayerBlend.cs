namespace Empinada.Engine.Animation;

/// <summary>How an animation layer combines with the layers below it.</summary>
public enum LayerBlend
{
    /// <summary>The layer's pose replaces the pose below on the bones its clips drive, by the layer's weight.</summary>
    Override,
    /// <summary>The layer's clips are offsets added on top of the pose below, scaled by the layer's weight.</summary>
    Additive,
}
