using Empinada.Engine.Core;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Features;

/// <summary>Steps a material's main texture through a list; every object using the material changes with it. Not remembered.</summary>
public sealed class TextureSwitcher : Component
{
    public const string MissingSetupText = "Certifique-se de atribuir um material e adicionar texturas ao array.";

    public Material? material;
    public Texture[] textures = [];
    public int currentTextureIndex;

    protected override void OnCreate()
    {
        if (textures.Length > 0 && material != null)
            Apply();
        else
            Log.Error(MissingSetupText);
    }

    /// <summary>The next texture, from the last back to the first.</summary>
    public void NextTexture()
    {
        if (textures.Length == 0)
            return;
        currentTextureIndex = (currentTextureIndex + 1) % textures.Length;
        Apply();
    }

    /// <summary>The previous texture, from the first round to the last.</summary>
    public void PreviousTexture()
    {
        if (textures.Length == 0)
            return;
        currentTextureIndex = currentTextureIndex - 1 < 0 ? textures.Length - 1 : currentTextureIndex - 1;
        Apply();
    }

    private void Apply()
    {
        if (material != null && currentTextureIndex >= 0 && currentTextureIndex < textures.Length)
            material.MainTexture = textures[currentTextureIndex];
    }
}
