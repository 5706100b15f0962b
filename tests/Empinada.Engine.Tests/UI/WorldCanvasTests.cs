using System.Numerics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;

namespace Empinada.Engine.Tests.UI;

public class WorldCanvasTests
{
    [Fact]
    public void ThePointerReachesAWorldCanvasThroughTheMainCameraAndScreenCanvasesStayOnTop()
    {
        using var f = new UIFixture();
        var cam = f.World.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // 4 m by 1 m, 10 m in front of the camera, facing it.
        var sign = f.World.CreateObject("Sign", new Vector3(0, 0, 10));
        sign.AddComponent(new UIRect { SizeDelta = new Vector2(400, 100) });
        sign.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitSize = 0.01f });
        var slider = UIFactory.Slider(sign.Transform, 0f, 1f, 0f);
        slider.SceneObject.GetComponent<UIRect>()!.Stretch();

        f.Click(960, 540);
        Assert.Equal(0.5f, slider.Value, 2);
        // Right is right: a point to the right of the centre gives a higher value.
        var p = cam.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(1f, 0, 10));
        f.Click(p.X, p.Y);
        Assert.Equal(0.75f, slider.Value, 2);
        // Above the sign there is nothing to hit.
        f.Click(960, 100);
        Assert.Equal(0.75f, slider.Value, 2);

        var cover = UIFactory.Button(f.Root, "cover");
        UIFixture.At(cover.SceneObject.GetComponent<UIRect>()!, 960, 540, 300, 300);
        f.Click(960, 540);
        Assert.Equal(0.75f, slider.Value, 2);
    }
}
