/*
 * Lets callers set uniforms by name without asking the driver for the location each time. The Set
 * overloads and SetMaterial go through Loc, which fills the cache on first use; SceneRenderer also
 * calls Loc directly for its palette arrays.
 */
using System.Numerics;
using Raylib_cs;

namespace Empinada.Engine.Desktop;

/// <summary>Sets shader uniforms by name, with each name's location looked up once per shader.</summary>
internal sealed class ShaderUniforms
{
    /// <summary>
    /// The shader id is part of the key because the same name can sit at different locations in
    /// different programs.
    /// </summary>
    private readonly Dictionary<(uint Shader, string Name), int> _locs = [];

    public int Loc(Shader shader, string name)
    {
        if (!_locs.TryGetValue((shader.Id, name), out var loc))
        {
            // A name the shader lacks gives -1, which is cached too; Raylib then ignores the
            // write.
            loc = Raylib.GetShaderLocation(shader, name);
            _locs[(shader.Id, name)] = loc;
        }
        return loc;
    }

    public void Set(Shader shader, string name, Vector4 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec4);
    public void Set(Shader shader, string name, Vector3 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec3);
    public void Set(Shader shader, string name, Vector2 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec2);
    public void Set(Shader shader, string name, float v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Float);
    public void Set(Shader shader, string name, int v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Int);
    public void Set(Shader shader, string name, Matrix4x4 m) => Raylib.SetShaderValueMatrix(shader, Loc(shader, name), m);

    /// <summary>A surface material's colour, glow, gloss and whether shadows fall on it.</summary>
    public void SetMaterial(Shader shader, Rendering.Material m, bool receiveShadows)
    {
        var e = m.Emission;
        Set(shader, "baseColor", new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A));
        Set(shader, "emission", new Vector3(e.R, e.G, e.B));
        // The lit shader scales the highlight by gloss and raises it to 8 + 120 * gloss, so
        // clamping keeps that exponent between 8 and 128.
        Set(shader, "gloss", Math.Clamp(m.Glossiness, 0f, 1f));
        Set(shader, "receiveShadows", receiveShadows ? 1 : 0);
    }
}
