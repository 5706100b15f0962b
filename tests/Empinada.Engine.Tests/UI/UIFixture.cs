using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;

namespace Empinada.Engine.Tests.UI;

/// <summary>A world with a screen canvas at the reference size (one canvas unit per pixel) and scripted pointer input.</summary>
internal sealed class UIFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public UIFixture(int width = 1920, int height = 1080)
    {
        Input = new ScriptedInput();
        World = new World(new WorldOptions { InputSource = Input, Seed = 1 });
        World.Screen.Resize(width, height);
        Canvas = UIFactory.Canvas(World);
    }

    public World World { get; }
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Dt);
    }

    /// <summary>Places an element by its centre in screen pixels (origin top left), at the reference size.</summary>
    public static void At(UIRect r, float x, float y, float w, float h) =>
        r.Place(Vector2.Zero, new Vector2(x - w / 2, 1080 - y - h / 2), new Vector2(w, h));

    public void Down(float x, float y)
    {
        Input.MoveMouse(new Vector2(x, y));
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
    }

    public void MoveTo(float x, float y)
    {
        Input.MoveMouse(new Vector2(x, y));
        Step();
    }

    public void Up()
    {
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Click(float x, float y)
    {
        Down(x, y);
        Up();
    }

    public void Dispose() => World.Dispose();
}
