using Empinada.Engine.Core;

namespace Empinada.Game.UI.Photo;

/// <summary>Cycles the rider through the photo poses: each press shows the next pose, and after the last one the normal pose.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The game's own component name, kept as the scenes know it")]
public sealed class changePosePrint : Component, ITemplateChecked
{
    public SceneObject? originalPose;
    public List<SceneObject> poses = [];
    public int indexPose;

    /// <summary>Shows the next pose, or the normal one after the last.</summary>
    public void setPose()
    {
        originalPose?.SetActive(false);
        foreach (var pose in poses)
            pose.SetActive(false);
        if (indexPose == poses.Count)
        {
            originalPose?.SetActive(true);
            indexPose = 0;
        }
        else
        {
            poses[indexPose].SetActive(true);
            indexPose++;
        }
    }

    /// <summary>Back to the normal pose; the next press shows the first pose.</summary>
    public void ResetPose()
    {
        foreach (var pose in poses)
            pose.SetActive(false);
        originalPose?.SetActive(true);
        indexPose = 0;
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((originalPose, nameof(originalPose)));
}
