/*
 * Picks the text font by walking a lazily built list of candidate files and loading the first that
 * exists and yields glyphs. Windows and macOS use fixed paths; elsewhere fontconfig's answer is
 * tried before a fixed list. If every candidate fails, raylib's built-in font is returned with a
 * warning. Loading creates a texture, so the window must already be open.
 */
using System.Diagnostics;
using Empinada.Engine.Core;
using Raylib_cs;

namespace Empinada.Engine.Desktop;

/// <summary>Finds a TTF on the system that covers Portuguese and loads it; falls back to the built-in font.</summary>
internal static class FontLibrary
{
    private const int BaseSize = 64;
    /// <summary>
    /// Codepoints reads this string char by char, so a symbol above U+FFFF would be split into two
    /// surrogates.
    /// </summary>
    private const string Symbols = "—–‘’“”…•€™✓✕×·▾▸◂▴«»°−←→↑↓≤≥≠∞";

    /// <summary>The codepoints loaded: Latin-1, Latin Extended-A and a few symbols.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 384; c++)
            list.Add(c);
        foreach (var ch in Symbols)
            list.Add(ch);
        // Symbols overlaps the ranges above: « is 171, already added by the second loop, so
        // repeats are dropped.
        return [.. list.Distinct()];
    }

    public static Font Load(Logger log)
    {
        foreach (var path in Candidates())
        {
            if (!File.Exists(path))
                continue;
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
                continue;
            // Mipmaps must exist before trilinear filtering can blend between them; they smooth
            // text drawn well below the base size.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            log.Info($"Loaded font {path} ({font.GlyphCount} glyphs)");
            return font;
        }
        log.Warning("No system font covering Portuguese was found; using the built-in font, which lacks accented letters.");
        return Raylib.GetFontDefault();
    }

    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf" })
                yield return Path.Combine(dir, f);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
            yield return "/Library/Fonts/Arial.ttf";
            yield return "/System/Library/Fonts/Supplemental/Verdana.ttf";
            yield break;
        }
        // Reached only on systems other than Windows and macOS, so no process is started there;
        // null moves on to the fixed paths.
        var matched = FontConfigMatch("sans-serif:lang=pt");
        if (matched != null)
            yield return matched;
        foreach (var f in new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        })
            yield return f;
    }

    // fontconfig is asked directly, without a shell; raylib reads only TrueType and OpenType outlines.
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
                return null;
            // Fontconfig may answer with another format, such as a .ttc collection; that counts as
            // no match.
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when fc-match is not installed.
            return null;
        }
    }
}
