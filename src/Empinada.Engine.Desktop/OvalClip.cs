using System.Numerics;
using Raylib_cs;
using ERect = Empinada.Engine.UI.Rect;

namespace Empinada.Engine.Desktop;

/// <summary>Draws interface elements clipped to an ellipse, for round masks: a fragment stage that drops what lies outside it.</summary>
internal sealed class OvalClip : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 ovalCentre;
        uniform vec2 ovalRadii;
        out vec4 finalColor;
        void main()
        {
            vec2 d = (gl_FragCoord.xy - ovalCentre) / ovalRadii;
            if (dot(d, d) > 1.0) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly int _centre;
    private readonly int _radii;

    public OvalClip()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _centre = Raylib.GetShaderLocation(_shader, "ovalCentre");
        _radii = Raylib.GetShaderLocation(_shader, "ovalRadii");
    }

    /// <summary>Clips what is drawn until <see cref="End"/> to the ellipse inside <paramref name="oval"/> (pixels, origin top left)
    /// on a target <paramref name="targetHeight"/> pixels high.</summary>
    public void Begin(ERect oval, int targetHeight)
    {
        Raylib.BeginShaderMode(_shader);
        // The fragment position counts from the bottom of the target.
        Raylib.SetShaderValue(_shader, _centre, new Vector2(oval.X + oval.Width / 2, targetHeight - (oval.Y + oval.Height / 2)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _radii, new Vector2(oval.Width / 2, oval.Height / 2), ShaderUniformDataType.Vec2);
    }

    public static void End() => Raylib.EndShaderMode();

    public void Dispose() => Raylib.UnloadShader(_shader);
}
