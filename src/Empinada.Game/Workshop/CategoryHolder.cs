using Empinada.Engine.Core;

namespace Empinada.Game.Workshop;

/// <summary>A category button of the workshop menu: centres the camera on the category and lists its pieces.</summary>
public sealed class CategoryHolder : Component
{
    public Category? Category;

    /// <summary>Bound to the button.</summary>
    public void GetPieces()
    {
        if (Category == null)
            return;
        var shared = WorkshopState.Of(World);
        if (shared.pivoCamera != null && Category.pivoPosition != null)
            shared.pivoCamera.Transform.Position = Category.pivoPosition.Transform.Position;
        if (shared.CMFreelook != null)
        {
            shared.CMFreelook.MiddleRig.Height = Category.height;
            shared.CMFreelook.MiddleRig.Radius = Category.radius;
        }
        OficinaMenu.GetInstance(World)?.GetPieces(Category);
    }
}
