using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Empinada.Engine.Desktop;

/// <summary>A surface shader compiled from its sources, with a default material that draws with it.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    /// <param name="vertex">The vertex shader's source.</param>
    /// <param name="fragment">The fragment shader's source.</param>
    /// <param name="instanced">Whether the model matrix comes per instance, from the instanced draw's transforms.</param>
    public SurfaceShader(string vertex, string fragment, bool instanced = false)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
            throw new GraphicsUnavailableException("The surface shaders did not compile: the game needs OpenGL 3.3.");
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Shader = shader;
        Material = material;
    }

    public Shader Shader { get; }

    public RlMaterial Material { get; }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
