/*
 * Draws the interface in three ways: screen canvases straight to the screen, world canvases by way
 * of a render target each, and world labels as projected text. PrepareWorldCanvases must run
 * before DrawWorldCanvases, which reads the canvas list and pictures it leaves behind. Screen and
 * world canvas items share one path, DrawClipped and then Draw, which picks the routine for the
 * graphic's type. Wrapped or cut text lines are cached between frames, and Dispose frees the
 * canvas pictures and the oval clip.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Raylib_cs;
using EColor = Empinada.Engine.Mathematics.Color;
using ERect = Empinada.Engine.UI.Rect;
using Image = Empinada.Engine.UI.Image;

namespace Empinada.Engine.Desktop;

/// <summary>Draws the screen-space interface over the world, and world labels facing the camera.</summary>
internal sealed class UiRenderer(World world, SceneRenderer scene, Font font) : IDisposable
{
    private const float LineHeight = 1.18f;
    private const int MaxCanvasPixels = 2048;

    /// <summary>
    /// Keyed by object identity. The render targets are owned here: they are unloaded when their
    /// canvas goes, when its size changes, or in Dispose.
    /// </summary>
    private readonly Dictionary<Canvas, RenderTexture2D> _canvasTargets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _worldCanvases = [];
    private readonly List<Canvas> _goneCanvases = [];
    private readonly List<WorldLabel> _labels = [];
    private readonly OvalClip _oval = new();
    /// <summary>
    /// Letter spacing is left out of the key because it follows from the size.
    /// </summary>
    private readonly Dictionary<(string Text, float Width, LineFit Fit, float Size), List<string>> _lines = [];
    private const int MaxKeptTexts = 512;

    /// <summary>Draws each world-space canvas into its own picture, one pixel per canvas unit, before the cameras draw.</summary>
    public void PrepareWorldCanvases()
    {
        var ui = UISystem.For(world);
        _worldCanvases.Clear();
        _worldCanvases.AddRange(ui.RootCanvases(CanvasMode.WorldSpace));
        _goneCanvases.Clear();
        foreach (var canvas in _canvasTargets.Keys)
        {
            // A canvas that still exists but is no longer a world-space root loses its picture
            // too. Such canvases are collected first, so the dictionary is not changed while its
            // keys are walked.
            if (canvas.IsDestroyed || !_worldCanvases.Contains(canvas))
                _goneCanvases.Add(canvas);
        }
        foreach (var canvas in _goneCanvases)
        {
            Raylib.UnloadRenderTexture(_canvasTargets[canvas]);
            _canvasTargets.Remove(canvas);
        }
        foreach (var canvas in _worldCanvases)
        {
            var cr = canvas.CanvasRect;
            // Rounded up to whole pixels, so a width of 300.2 gives 301; the lower bound of 1
            // gives an empty canvas a valid target.
            int w = Math.Clamp((int)MathF.Ceiling(cr.Width), 1, MaxCanvasPixels), h = Math.Clamp((int)MathF.Ceiling(cr.Height), 1, MaxCanvasPixels);
            if (!_canvasTargets.TryGetValue(canvas, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
            {
                // A failed lookup leaves rt at its default with Id 0, so only a picture of the
                // wrong size is unloaded here.
                if (rt.Id != 0)
                    Raylib.UnloadRenderTexture(rt);
                rt = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                _canvasTargets[canvas] = rt;
            }
            Raylib.BeginTextureMode(rt);
            // Transparent, so the world shows through wherever the canvas draws nothing.
            Raylib.ClearBackground(Raylib_cs.Color.Blank);
            ERect? clip = null;
            foreach (var item in ui.CanvasDrawList(canvas))
            {
                // Converted before comparing, since clip holds picture coordinates. On a canvas at
                // the origin and 300 high, a rectangle at y 250 with height 40 starts 10 pixels
                // from the top.
                var next = item.Clip is { } c ? ToPicture(c, cr) : (ERect?)null;
                if (next != clip)
                {
                    // Scissor modes do not nest, so the old one ends before the next begins;
                    // neighbouring items with the same clip share one.
                    if (clip != null)
                        Raylib.EndScissorMode();
                    clip = next;
                    if (clip is { } s)
                        Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
                }
                DrawClipped(item, ToPicture(item.Rect, cr), item.Oval is { } o ? ToPicture(o, cr) : null, h, 1f);
            }
            // A scissor left on would also cut whatever is drawn after this canvas.
            if (clip != null)
                Raylib.EndScissorMode();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The world-space canvases as flat panels in the scene, readable from in front (looking along the canvas's +Z).</summary>
    public void DrawWorldCanvases(Camera cam)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in _worldCanvases)
        {
            // Layers the camera does not draw are skipped, as are canvases without a prepared
            // picture.
            if (!cam.Draws(canvas.SceneObject.Layer) || !_canvasTargets.TryGetValue(canvas, out var rt))
                continue;
            var cr = canvas.CanvasRect;
            float k = canvas.WorldUnitSize;
            var t = canvas.Transform;
            // Canvas units are scaled to local size, placed by the canvas's transform, then
            // converted for drawing: 400 units at a unit size of 0.01 span 4 before the
            // transform's own scale.
            Vector3 Corner(float x, float y) => GlFrame.Point(t.TransformPoint(new Vector3(x * k, y * k, 0)));
            var bl = Corner(cr.X, cr.Y);
            var br = Corner(cr.X + cr.Width, cr.Y);
            var tr = Corner(cr.X + cr.Width, cr.Y + cr.Height);
            var tl = Corner(cr.X, cr.Y + cr.Height);
            Rlgl.SetTexture(rt.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Render targets store their top row last, so the canvas top takes v = 1.
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // The quads are only queued until the batch is flushed, so this must come before culling
        // is switched back on, or they would be drawn with it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var rt in _canvasTargets.Values)
            Raylib.UnloadRenderTexture(rt);
        _canvasTargets.Clear();
        // The font and the scene renderer are passed in and are not released here.
        _oval.Dispose();
    }

    // Canvas units (origin bottom left, +Y up) to the canvas picture's pixels (origin top left, +Y down).
    private static ERect ToPicture(ERect r, ERect canvas) => new(r.X - canvas.X, canvas.Y + canvas.Height - (r.Y + r.Height), r.Width, r.Height);

    public void DrawScreen()
    {
        var ui = UISystem.For(world);
        // Layout runs before the draw list is read, so that the rectangles below are current.
        ui.Layout();
        ERect? clip = null;
        foreach (var item in ui.ScreenDrawList())
        {
            if (item.Clip != clip)
            {
                if (clip != null)
                    Raylib.EndScissorMode();
                clip = item.Clip;
                if (clip is { } c)
                    Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            // Rectangles are used as they come, in screen pixels; the scale is for sizes still in
            // canvas units, such as font sizes and corner radii.
            float scale = item.Graphic.Rect.Canvas?.ScaleFactor ?? 1f;
            DrawClipped(item, item.Rect, item.Oval, Raylib.GetRenderHeight(), scale);
        }
        if (clip != null)
            Raylib.EndScissorMode();
    }

    /// <summary>World labels seen by <paramref name="cam"/>, drawn flat on the screen at their projected place.</summary>
    public void DrawLabels(Camera cam)
    {
        float tanH = MathF.Tan(cam.FieldOfView * 0.5f * Quat.Deg2Rad);
        foreach (var label in world.FindComponents(_labels))
        {
            if (!label.Enabled || label.Text.Length == 0)
                continue;
            var p = cam.WorldToScreenPoint(label.Transform.Position);
            // Z is the depth that divides the size below, so labels at or before the near plane
            // must be dropped first.
            if (p.Z <= cam.NearClip || p.Z > cam.FarClip)
                continue;
            // Perspective size: the label's height as a share of the view's height at that depth,
            // in pixels. A height of 0.5 at depth 10 with a 60 degree field of view on a full 1080
            // pixel target gives about 47. Below 4 pixels it is skipped.
            float px = label.Height * cam.TargetHeight * cam.Viewport.Height / (2f * tanH * p.Z);
            if (px < 4f)
                continue;
            var size = Raylib.MeasureTextEx(font, label.Text, px, Spacing(px));
            var pos = new Vector2(p.X - size.X / 2, p.Y - size.Y / 2);
            if (label.Background.A > 0)
            {
                // The plate reaches 0.4 of the text size past each side and 0.15 past top and
                // bottom, hence the doubled amounts in its width and height.
                var plate = new Rectangle(pos.X - px * 0.4f, pos.Y - px * 0.15f, size.X + px * 0.8f, size.Y + px * 0.3f);
                Raylib.DrawRectangleRounded(plate, 0.4f, 8, ToneMap.ToBytes(label.Background));
            }
            Raylib.DrawTextEx(font, label.Text, pos, px, Spacing(px), ToneMap.ToBytes(label.Color));
        }
    }

    private void DrawClipped(UIDrawItem item, ERect r, ERect? oval, int targetHeight, float scale)
    {
        if (oval is not { } o)
        {
            Draw(item.Graphic, r, scale);
            return;
        }
        // An empty oval hides the item entirely, unlike a null one, which means no oval clipping.
        if (o.Width <= 0f || o.Height <= 0f)
            return;
        _oval.Begin(o, targetHeight);
        Draw(item.Graphic, r, scale);
        OvalClip.End();
    }

    private void Draw(Graphic g, ERect r, float scale)
    {
        // Other kinds of graphic draw nothing here.
        switch (g)
        {
            case Image img:
                DrawImage(img, r, scale);
                break;
            case Text text:
                DrawText(text, r, scale);
                break;
            case ColorPicker picker:
                DrawPicker(picker, r, scale);
                break;
        }
    }

    private void DrawImage(Image img, ERect r, float scale)
    {
        var color = img.DrawColor;
        if (color.A <= 0f)
            return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var tint = ToneMap.ToBytes(color);
        if (img.Texture != null)
        {
            var tex = scene.TextureOf(img.Texture);
            // Render targets are stored upside down.
            float srcH = img.Texture is RenderTexture ? -tex.Height : tex.Height;
            var dest = rec;
            if (img.PreserveAspect && tex.Height > 0)
            {
                float a = tex.Width / (float)tex.Height;
                // Takes the largest size of the texture's shape that fits, centred. A 200×100
                // texture in a 100×100 rectangle becomes 100×50, placed 25 down.
                float w = MathF.Min(rec.Width, rec.Height * a), h = w / a;
                dest = new Rectangle(rec.X + (rec.Width - w) / 2, rec.Y + (rec.Height - h) / 2, w, h);
            }
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, srcH), dest, Vector2.Zero, 0f, tint);
            return;
        }
        float radius = img.CornerRadius * scale;
        float minSide = MathF.Min(rec.Width, rec.Height);
        // Raylib wants roundness as the radius over half the shorter side: a radius of 8 on a side
        // of 40 gives 0.4, and larger radii stop at 1, a full half-circle. The size test also
        // keeps the divisor above zero.
        if (radius > 0.5f && minSide > 1f)
            Raylib.DrawRectangleRounded(rec, Math.Clamp(2f * radius / minSide, 0f, 1f), 12, tint);
        else
            Raylib.DrawRectangleRec(rec, tint);
    }

    /// <summary>A text's lines, wrapped to <paramref name="width"/> when <paramref name="fit"/> is <see cref="LineFit.Wrap"/> or cut
    /// with an ellipsis when it is <see cref="LineFit.Ellipsis"/>; kept from frame to frame, as most texts stay the same.</summary>
    private List<string> LinesOf(string value, float width, LineFit fit, float px, float spacing)
    {
        if (width <= 0f)
            fit = LineFit.None;
        // Without fitting, the width does not affect the lines, so it is stored as 0 and one entry
        // serves every width.
        var key = (value, fit == LineFit.None ? 0f : width, fit, px);
        if (_lines.TryGetValue(key, out var lines))
            return lines;
        // Texts that change every frame (a speed readout) would fill it without end.
        if (_lines.Count >= MaxKeptTexts)
            _lines.Clear();
        // Splitting an empty text still yields one empty line, which gives DrawText a place for
        // the caret.
        lines = fit == LineFit.Wrap ? Wrap(value, width, px, spacing) : [.. value.Replace("\r\n", "\n").Split('\n')];
        if (fit == LineFit.Ellipsis)
            Ellipsize(lines, width, px, spacing);
        // The cached list itself is returned, so callers must only read it. Ellipsize changes it
        // in place, which is why it runs before this.
        _lines[key] = lines;
        return lines;
    }

    private enum LineFit { None, Wrap, Ellipsis }

    private void Ellipsize(List<string> lines, float width, float px, float spacing)
    {
        for (int i = 0; i < lines.Count; i++)
            lines[i] = TextLayout.Ellipsize(lines[i], width, s => Raylib.MeasureTextEx(font, s, px, spacing).X);
    }

    // Apart, so a text found in the cache does not pay for the measuring closure.
    private List<string> Wrap(string value, float width, float px, float spacing) =>
        TextLayout.Wrap(value, width, s => Raylib.MeasureTextEx(font, s, px, spacing).X);

    private void DrawText(Text text, ERect r, float scale)
    {
        float px = MathF.Max(1f, text.FontSize * scale);
        if (text.ShrinkToFit && !text.Wrap)
        {
            // Spacing grows with the size, so the measured width scales with it and one measure is enough.
            float wide = Raylib.MeasureTextEx(font, text.Value, px, Spacing(px)).X;
            px = Text.FittedSize(px, wide, r.Width);
        }
        float spacing = Spacing(px);
        var fit = text.Wrap ? LineFit.Wrap : text.Ellipsis ? LineFit.Ellipsis : LineFit.None;
        var lines = LinesOf(text.Value, r.Width, fit, px, spacing);
        float lineH = px * LineHeight;
        float total = lines.Count * lineH;
        // Alignment values run row by row, three to a row: 5 gives column 2 and row 1, so
        // right-aligned and vertically centred.
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
        var color = ToneMap.ToBytes(text.DrawColor);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = Raylib.MeasureTextEx(font, line, px, spacing).X;
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.X + r.Width - w };
            // Centres the glyphs in their line: at 20 pixels a line is 23.6 high, so the text
            // starts 1.8 down.
            float ly = y + i * lineH + (lineH - px) / 2;
            Raylib.DrawTextEx(font, line, new Vector2(x, ly), px, spacing, color);
            // The caret belongs to the first line and blinks, half a second on and half a second
            // off; a negative index means none.
            if (i == 0 && text.CaretIndex >= 0 && (int)(Raylib.GetTime() * 2) % 2 == 0)
            {
                // The index may lie past this line's end, as wrapping or an ellipsis can shorten
                // it, and slicing beyond the end would throw.
                int at = Math.Min(text.CaretIndex, line.Length);
                float cx = x + Raylib.MeasureTextEx(font, line[..at], px, spacing).X;
                Raylib.DrawRectangleRec(new Rectangle(cx + 1, ly, MathF.Max(2f, px * 0.06f), px), color);
            }
        }
    }

    private static void DrawPicker(ColorPicker p, ERect r, float scale)
    {
        var sq = p.SquareRect(r, scale);
        var hue = p.HueRect(r, scale);
        // Tone mapping bends full channels too, so pure red comes out as 236, not 255.
        var full = ToneMap.ToBytes(EColor.FromHsv(p.Hue, 1, 1));
        Raylib.DrawRectangleGradientEx(new Rectangle(sq.X, sq.Y, sq.Width, sq.Height), Raylib_cs.Color.White, Raylib_cs.Color.Black, full, Raylib_cs.Color.Black);
        // Between neighbouring sixths of the hue circle only one channel changes, so six
        // two-colour gradients cover it; band 1 runs from yellow to green.
        for (int i = 0; i < 6; i++)
        {
            var top = ToneMap.ToBytes(EColor.FromHsv(i / 6f, 1, 1));
            var bottom = ToneMap.ToBytes(EColor.FromHsv((i + 1) / 6f, 1, 1));
            float y0 = hue.Y + hue.Height * i / 6f;
            // The height is rounded up because the top is truncated to a whole pixel; otherwise
            // gaps could open between bands.
            Raylib.DrawRectangleGradientV((int)hue.X, (int)y0, (int)hue.Width, (int)MathF.Ceiling(hue.Height / 6f), top, bottom);
        }
        // Saturation grows to the right and brightness upward, so full values of both sit in the
        // top right corner.
        var mark = new Vector2(sq.X + p.Saturation * sq.Width, sq.Y + (1 - p.Brightness) * sq.Height);
        Raylib.DrawCircleLinesV(mark, 10f * scale + 2f, Raylib_cs.Color.White);
        // A black ring just outside the white one keeps the mark visible on light and dark colours
        // alike.
        Raylib.DrawCircleLinesV(mark, 10f * scale + 3f, Raylib_cs.Color.Black);
        float hy = hue.Y + p.Hue * hue.Height;
        Raylib.DrawRectangleLinesEx(new Rectangle(hue.X - 3, hy - 4, hue.Width + 6, 8), 2f, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Proportional to the size, 1 pixel at 50. DrawText relies on this when it shrinks text from a
    /// single measurement, and measuring and drawing must use the same value to line up.
    /// </summary>
    private static float Spacing(float px) => px * 0.02f;
}
