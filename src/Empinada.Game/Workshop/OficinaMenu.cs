using Empinada.Engine.Core;
using System.Numerics;
using Empinada.Engine.UI;

namespace Empinada.Game.Workshop;

/// <summary>The workshop menu: the bike's categories, or the pieces of one category, as buttons in the contents panel.</summary>
public sealed class OficinaMenu : Component
{
    /// <summary>A category button: a text label below it, a <see cref="CategoryHolder"/> on its root.</summary>
    public ObjectTemplate? categoriaTemplate;

    /// <summary>A piece button: a text label below it, an image on its second direct child, a <see cref="PieceHolder"/> on its root.</summary>
    public ObjectTemplate? PieceTemplate;

    public SceneObject? ContentsPanel;

    /// <summary>The colour picker's object, shown only while a piece with a colour slot is chosen.</summary>
    public SceneObject? ColorSelector;

    /// <summary>True while the menu lists pieces.</summary>
    public bool onPieces;

    public List<SceneObject> Contents = [];

    public OficinaController? player;

    /// <summary>The scene's workshop menu (the first created), or null.</summary>
    public static OficinaMenu? GetInstance(World world) => WorkshopState.Of(world).Menu is { IsDestroyed: false } m ? m : null;

    // The menu's canvas stays hidden until the rider first enters, so this runs then, when the local bike exists.
    protected override void OnCreate()
    {
        player = OficinaController.GetOwner(World);
        GetCategorias();
        var shared = WorkshopState.Of(World);
        if (shared.Menu is not { IsDestroyed: false })
            shared.Menu = this;
    }

    protected override void OnDestroyed()
    {
        var shared = WorkshopState.Of(World);
        if (shared.Menu == this)
            shared.Menu = null;
    }

    /// <summary>Lists the bike's categories.</summary>
    public void GetCategorias()
    {
        ClearContents();
        player ??= OficinaController.GetOwner(World);
        if (player != null && categoriaTemplate != null && ContentsPanel != null)
        {
            foreach (var category in player.categories)
            {
                var button = World.Instantiate(categoriaTemplate, default, Quaternion.Identity, ContentsPanel.Transform);
                if (button.GetComponentInChildren<Text>(true) is { } label)
                    label.Value = category.categoryName;
                if (button.GetComponent<CategoryHolder>() is { } holder)
                    holder.Category = category;
                Contents.Add(button);
            }
        }
        onPieces = false;
        ColorSelector?.SetActive(false);
    }

    /// <summary>Lists the pieces of <paramref name="category"/>.</summary>
    public void GetPieces(Category category)
    {
        ClearContents();
        if (PieceTemplate != null && ContentsPanel != null)
        {
            for (int i = 0; i < category.pieces.Count; i++)
            {
                var piece = category.pieces[i];
                var button = World.Instantiate(PieceTemplate, default, Quaternion.Identity, ContentsPanel.Transform);
                if (button.GetComponentInChildren<Text>(true) is { } label)
                    label.Value = piece.pieceName;
                if (button.Transform.ChildCount > 1 && button.Transform.GetChild(1).SceneObject.GetComponent<Image>() is { } image)
                {
                    image.Texture = piece.pieceImg;
                    image.SceneObject.SetActive(piece.pieceImg != null);
                }
                if (button.GetComponent<PieceHolder>() is { } holder)
                {
                    holder.piece = piece;
                    holder.index = i;
                    holder.thisCategory = category;
                }
                Contents.Add(button);
            }
        }
        onPieces = true;
    }

    private void ClearContents()
    {
        foreach (var button in Contents)
        {
            if (!button.IsDestroyed)
            {
                // Hidden at once so the layout and a click in this frame see only the new buttons.
                button.SetActive(false);
                World.Destroy(button);
            }
        }
        Contents.Clear();
    }
}
