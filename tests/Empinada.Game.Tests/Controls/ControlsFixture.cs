using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;

namespace Empinada.Game.Tests.Controls;

/// <summary>A 1920×1080 world with scripted input, a main camera, the drive-controls canvas and, on demand, a bike root
/// carrying a bike controller and its controls, made the world's locally owned bike.</summary>
internal sealed class ControlsFixture : IDisposable
{
    public ControlsFixture(bool withHud = true, bool withMainCamera = true)
    {
        Input = new ScriptedInput();
        World = new World(new WorldOptions { InputSource = Input, Seed = 1, Log = new Logger(Log) });
        World.Screen.Resize(1920, 1080);
        if (withMainCamera)
        {
            var cam = World.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            MainCamera = cam.AddComponent(new Camera { FieldOfView = 45f });
        }
        if (withHud)
        {
            World.Build(() => DriveHud.Build(World));
            Hud = DriveControls.Of(World)!;
        }
        Step();
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public ScriptedInput Input { get; }
    public Camera? MainCamera { get; }
    public DriveControls Hud { get; } = null!;

    /// <summary>A bike root with a bike controller (no physics parts, so it never drives) and the controls a template gets.</summary>
    public (MotoController Moto, MobileController0 Controls) AddBike(bool owned = true, Action<SceneObject>? extra = null)
    {
        var root = World.Build(() =>
        {
            var r = World.CreateObject("Moto");
            r.Tag = "Moto";
            var moto = r.AddComponent<MotoController>();
            moto.steerControls = new Vector2(3f, 3f);
            if (owned)
                World.Shared<MotoOwner>().Controller = moto;
            extra?.Invoke(r);
            BikeControls.Add(r);
            return r;
        });
        Step();
        return (root.GetComponent<MotoController>()!, root.GetComponent<MobileController0>()!);
    }

    public void Step(int frames = 1) => GameStep.Frames(World, frames);

    /// <summary>One frame of another length, for what must hold at any frame rate.</summary>
    public void StepFrameOf(float seconds) => World.Step(seconds);

    public void Hold(Key key) => Input.Press(key);

    public void Let(Key key) => Input.Release(key);

    /// <summary>Presses the left mouse button over an element's centre for one frame.</summary>
    public void PointerDown(Component element)
    {
        var r = element.SceneObject.GetComponent<Engine.UI.UIRect>()!.ScreenRect;
        Input.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Input.SetMouseButton(MouseButton.Left, true);
    }

    public void PointerUp() => Input.SetMouseButton(MouseButton.Left, false);

    public void Dispose() => World.Dispose();
}
