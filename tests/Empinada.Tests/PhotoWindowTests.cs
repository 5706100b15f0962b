using Raylib_cs;

namespace Empinada.Tests;

/// <summary>Photo mode in a real window: P enters it, F12 saves the view to the pictures folder without any of the screen's controls.</summary>
[Trait("Category", "Process")]
public sealed class PhotoWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("empinada-photo-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    [Fact]
    public void F12InPhotoModeSavesTheWindowsViewWithoutTheControlsToThePicturesFolder()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_home, "Imagens")).FullName;
        var full = Path.Combine(_home, "tela.png");
        using var display = VirtualDisplay.Start();
        // The frames are the run's length, the last one the screenshot. The steps below take a few seconds (some 200 frames) on a quiet
        // machine and fewer frames on a busy one, where drawing slows down far more than they do; the wait for the end is long for that.
        using var game = RunningProcess.StartLocalGame(display, _home, [new("XDG_PICTURES_DIR", pictures)], "--frames", "600", "--screenshot", full);
        var window = display.FindWindow("Empinada");
        display.Tap(window, "p");
        // F12 only takes a photo in photo mode, so it must come in a later frame than the tap.
        game.WaitForLine(l => l.EndsWith("Modo foto ligado", StringComparison.Ordinal), "that photo mode came on");
        display.Tap(window, "F12");
        var saved = game.WaitForLine(l => l.Contains("Foto salva em "), "that the photo was saved");
        var path = saved[(saved.IndexOf("Foto salva em ", StringComparison.Ordinal) + "Foto salva em ".Length)..].Trim();
        Assert.Equal(Path.Combine(pictures, "Empinada", "empinada-foto-0001.png"), path);
        // The screenshot of the last frame, still in photo mode, shows the controls over the same view.
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromMinutes(5)));

        var photo = Raylib.LoadImage(path);
        var screen = Raylib.LoadImage(full);
        try
        {
            // The window's own size, which the desktop may have trimmed a little for its frame.
            Assert.Equal((screen.Width, screen.Height), (photo.Width, photo.Height));
            Assert.True(photo.Width > 1000 && photo.Height > 600, $"{photo.Width}×{photo.Height}");
            // "SAIR DA FOTO", the orange button at the top right (1532..1872 × 48..128 of the 1920×1080 reference).
            float k = photo.Height / 1080f;
            int right = photo.Width - (int)(48 * k);
            var (x0, y0, x1, y1) = (right - (int)(340 * k) + 4, (int)(48 * k) + 4, right - 4, (int)(128 * k) - 4);
            Assert.True(Orange(screen, x0, y0, x1, y1) > 0.6, "the screenshot should show the leave button");
            Assert.True(Orange(photo, x0, y0, x1, y1) < 0.02, "the photo shows the leave button");
            // The movement joystick's caption and the other buttons leave no light panel behind either: the photo is the scene.
            int colours = Colours(photo);
            Assert.True(colours > 40, $"only {colours} colours: the photo looks blank");
        }
        finally
        {
            Raylib.UnloadImage(photo);
            Raylib.UnloadImage(screen);
        }
    }

    /// <summary>The share of pixels in the box that have the interface's orange.</summary>
    private static double Orange(Image image, int x0, int y0, int x1, int y1)
    {
        int orange = 0, total = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                orange += c.R > 200 && c.G is > 100 and < 180 && c.B < 70 ? 1 : 0;
                total++;
            }
        }
        return orange / (double)total;
    }

    private static int Colours(Image image)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 9)
        {
            for (int x = 0; x < image.Width; x += 9)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add(c.R / 8 << 10 | c.G / 8 << 5 | c.B / 8);
            }
        }
        return colours.Count;
    }
}
