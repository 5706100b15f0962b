using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Rider;
using Empinada.Game.Features;

namespace Empinada.Game.Content.Scenes;

/// <summary>The menu's outfit controls, under the centre: the rider's outfit (kept on this device), the helmet's graphic and a
/// button that shows or hides the rider, all acting on the decorative bike's rider.</summary>
public static class OutfitPanelUi
{
    public const string PanelName = "Roupas do Piloto";
    public const string OutfitCaption = "Roupa";
    public const string HelmetCaption = "Capacete";
    public const string ToggleCaption = "Piloto";

    /// <summary>Where the panel's bottom edge sits on the reference canvas: above the keys line, below the showroom.</summary>
    public const float Bottom = 160f;

    /// <summary>The panel's centre lies this far from the screen's, in the band between the name column and the room browser.</summary>
    public const float CentreOffset = -140f;

    /// <summary>Builds the panel under <paramref name="canvas"/> for the rider of <paramref name="bike"/>.</summary>
    public static SceneObject Build(Transform canvas, SceneObject bike)
    {
        var panel = UIFactory.Panel(canvas, UIFactory.PanelColor, 18f, PanelName);
        panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(CentreOffset, Bottom), new Vector2(540, 150));
        var outfits = bike.GetComponentsInChildren<OutfitPieces>(includeInactive: true).Select(o => o.SceneObject).ToList();
        var clothes = panel.SceneObject.AddComponent(new ClothingSwitcher { clothingItems = outfits });
        var name = Stepper(panel.Transform, OutfitCaption, 0f, 76f, 520f, clothes.PreviousClothing, clothes.NextClothing);
        panel.SceneObject.AddComponent(new OutfitName { Switcher = clothes, Text = name });

        var helmet = bike.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .FirstOrDefault(r => r.SceneObject.Name == RiderOutfits.HelmetGraphicName)?.SharedMaterial;
        var graphics = panel.SceneObject.AddComponent(new TextureSwitcher { material = helmet, textures = RiderOutfits.HelmetTextures() });
        var graphic = Stepper(panel.Transform, HelmetCaption, 0f, 6f, 320f, graphics.PreviousTexture, graphics.NextTexture);
        panel.SceneObject.AddComponent(new OutfitName { Textures = graphics, Text = graphic });

        var toggle = UIFactory.Button(panel.Transform, ToggleCaption, UIFactory.FieldColor, "Botao Piloto");
        toggle.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-16f, 10f), new Vector2(180, 56));
        toggle.SceneObject.GetComponentInChildren<Text>()!.FontSize = 28f;
        panel.SceneObject.AddComponent(new ToggleCharacterByButton { toggleButton = toggle });
        return panel.SceneObject;
    }

    /// <summary>A caption, a previous arrow, the shown choice's name and a next arrow: one row, <paramref name="y"/> from the panel's bottom, <paramref name="width"/> wide from <paramref name="x"/>.</summary>
    private static Text Stepper(Transform panel, string caption, float x, float y, float width, Action previous, Action next)
    {
        var label = UIFactory.Label(panel, caption, 24f, TextAlign.Left, $"Legenda {caption}");
        label.Color = new Color(1f, 1f, 1f, 0.6f);
        label.Rect.Place(new Vector2(0f, 0f), new Vector2(x + 20f, y + 10f), new Vector2(110f, 48f));
        x += 120f;
        width -= 120f;
        var back = UIFactory.Button(panel, "◂", UIFactory.FieldColor, $"Anterior {caption}");
        back.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 0f), new Vector2(x, y + 10f), new Vector2(56, 48));
        back.Click += previous;
        var shown = UIFactory.Label(panel, "", 28f, TextAlign.Center, $"Escolha {caption}");
        shown.Wrap = false;
        shown.Rect.Place(new Vector2(0f, 0f), new Vector2(x + 60f, y + 10f), new Vector2(width - 120f, 48));
        var forward = UIFactory.Button(panel, "▸", UIFactory.FieldColor, $"Seguinte {caption}");
        forward.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0f, 0f), new Vector2(x + width - 56f, y + 10f), new Vector2(56, 48));
        forward.Click += next;
        return shown;
    }
}

/// <summary>Shows the name of the outfit or the number of the helmet graphic the panel's switchers show.</summary>
internal sealed class OutfitName : Component
{
    public ClothingSwitcher? Switcher;
    public TextureSwitcher? Textures;
    public Text? Text;

    protected override void LateFrameStep()
    {
        if (Text == null)
            return;
        if (Switcher != null)
        {
            int i = Switcher.currentIndex;
            Text.Value = i >= 0 && i < Switcher.clothingItems.Count ? Switcher.clothingItems[i].Name : "—";
        }
        else if (Textures != null)
            Text.Value = $"{Textures.currentTextureIndex + 1} de {Textures.textures.Length}";
    }
}
