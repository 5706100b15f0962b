/*
 * Builds each outfit component on a bare world and drives it through its public methods or a
 * button press, checking what is shown, stored and logged. ClothingSwitcher reads its index from
 * the world's settings and writes it back on each step, TextureSwitcher puts the chosen texture on
 * a material, and ToggleCharacterByButton flips an object found by tag. All three do their setup
 * when added, so settings, lists and tagged objects have to exist first.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Features;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Tests.Features;

/// <summary>The rider outfit pieces: the outfit switcher's bounds and storage, the texture switcher's wrap, the rider toggle's messages.</summary>
public sealed class OutfitTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public OutfitTests() => _world = new World(new WorldOptions { Log = new Logger(_log) });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The index is stored before the switcher is added, because it is read at that moment; null
    /// leaves the setting absent, which acts as 0.
    /// </summary>
    private (ClothingSwitcher Switcher, List<SceneObject> Outfits) Switcher(int outfits, int? stored)
    {
        if (stored is { } s)
            _world.Settings.SetInt(SettingsKeys.CurrentClothingIndex, s);
        var items = Enumerable.Range(0, outfits).Select(i => _world.CreateObject($"Roupa {i}")).ToList();
        var switcher = _world.CreateObject("Troca").AddComponent(new ClothingSwitcher { clothingItems = items });
        return (switcher, items);
    }

    /// <summary>
    /// Gives the first active outfit, or null when none is. It cannot notice two active at once, so
    /// the test counts them separately.
    /// </summary>
    private static int? Shown(List<SceneObject> outfits) => outfits.FindIndex(o => o.ActiveSelf) is var i and >= 0 ? i : null;

    /// <summary>
    /// With three outfits, next from 2 wraps to 0 and previous from 0 wraps to 2. A stored 7 goes
    /// to 0 on next, but previous only lowers it to 6, which is still out of range, so nothing is
    /// shown.
    /// </summary>
    [Theory]
    // outfits, stored index (null: none), shown at creation, after next, after previous (from the stored index), stored after previous
    [InlineData(3, null, 0, 1, 2, 2)]
    [InlineData(3, 2, 2, 0, 1, 1)]
    [InlineData(3, 7, null, 0, null, 6)] // outfits removed since: none shown until a step; next wraps to 0
    [InlineData(1, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, null, null, null, -1)]
    public void TheSwitcherShowsTheStoredOutfitStepsWithWrapAndStoresEachStep(int count, int? stored, int? atStart, int? afterNext, int? afterPrevious, int storedAfterPrevious)
    {
        var (switcher, outfits) = Switcher(count, stored);
        Assert.Equal(atStart, Shown(outfits));
        Assert.True(outfits.Count(o => o.ActiveSelf) <= 1);

        switcher.NextClothing();
        Assert.Equal(afterNext, Shown(outfits));
        Assert.Equal(switcher.currentIndex, _world.Settings.GetInt(SettingsKeys.CurrentClothingIndex));
        // With no outfits afterNext is null, while the index itself still becomes 0.
        Assert.Equal(count == 0 ? 0 : afterNext, switcher.currentIndex);

        // Setting the field does not redraw, so the outfit shown by next is still active.
        // PreviousClothing must hide that one as well as show its own.
        switcher.currentIndex = stored ?? 0;
        switcher.PreviousClothing();
        Assert.Equal(afterPrevious, Shown(outfits));
        // With no outfits previous stores −1 and next stores 0; nothing shows either way.
        Assert.Equal(storedAfterPrevious, _world.Settings.GetInt(SettingsKeys.CurrentClothingIndex));
    }

    [Fact]
    public void TheChoiceSurvivesARestartThroughTheSavedSettings()
    {
        // A fresh directory for each run keeps parallel or earlier runs from supplying a stored
        // index.
        var path = Path.Combine(Path.GetTempPath(), $"empinada-outfit-{Guid.NewGuid():N}", "settings.json");
        try
        {
            // The first world is disposed at the end of this block, before the second opens the
            // same file, so the index can only arrive through the file.
            using (var first = new World(new WorldOptions { Settings = SettingsStore.Open(path, new Logger(_log)) }))
            {
                var items = Enumerable.Range(0, 3).Select(i => first.CreateObject($"Roupa {i}")).ToList();
                first.CreateObject("Troca").AddComponent(new ClothingSwitcher { clothingItems = items }).NextClothing();
            }
            using var again = new World(new WorldOptions { Settings = SettingsStore.Open(path, new Logger(_log)) });
            var outfits = Enumerable.Range(0, 3).Select(i => again.CreateObject($"Roupa {i}")).ToList();
            again.CreateObject("Troca").AddComponent(new ClothingSwitcher { clothingItems = outfits });
            // One step from the default 0 stored 1; the new switcher shows it without being
            // stepped.
            Assert.Equal(1, Shown(outfits));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void TheTextureSwitcherWrapsBothWaysAndComplainsWithoutAMaterial()
    {
        var material = new Material("Capacete");
        Texture[] textures = [new Texture2D(1, 1), new Texture2D(1, 1), new Texture2D(1, 1)];
        var switcher = _world.CreateObject("Grafismo").AddComponent(new TextureSwitcher { material = material, textures = textures });
        Assert.Same(textures[0], material.MainTexture);
        switcher.PreviousTexture();
        Assert.Equal(2, switcher.currentTextureIndex);
        Assert.Same(textures[2], material.MainTexture);
        switcher.NextTexture();
        Assert.Same(textures[0], material.MainTexture);

        // This switcher has the material but no textures. It logs the error when added, and
        // stepping it leaves the index at 0 and the material's texture as the first switcher set
        // it.
        var empty = _world.CreateObject("Sem Texturas").AddComponent(new TextureSwitcher { material = material });
        Assert.Contains(TextureSwitcher.MissingSetupText, _log.Messages(LogLevel.Error));
        empty.NextTexture();
        empty.PreviousTexture();
        Assert.Equal(0, empty.currentTextureIndex);
        Assert.Same(textures[0], material.MainTexture);
    }

    [Fact]
    public void TheToggleFlipsTheTaggedRiderAndSaysWhatIsMissing()
    {
        var rider = _world.CreateObject("Piloto");
        rider.Tag = "personagemMoto";
        var button = UIFactory.Button(UIFactory.Canvas(_world).Transform, "Piloto");
        var toggle = _world.CreateObject("Alternar").AddComponent(new ToggleCharacterByButton { toggleButton = button });
        // The rider is found by its tag as soon as the toggle is added, before any frame.
        Assert.Same(rider, toggle.personagemMoto);
        button.Press();
        Assert.False(rider.ActiveSelf);
        button.Press();
        Assert.True(rider.ActiveSelf);

        _world.Destroy(rider);
        // The frame lets the destruction take effect, so the press meets a rider that is gone and
        // must warn instead of failing.
        GameStep.Frames(_world);
        button.Press();
        Assert.Contains(ToggleCharacterByButton.MissingCharacterText, _log.Messages(LogLevel.Warning));

        // Both the button and the tagged object are missing, and each gets its own warning; the
        // second names the tag searched for.
        _world.CreateObject("Sem Botao").AddComponent(new ToggleCharacterByButton { tagToSearch = "nada" });
        Assert.Contains(ToggleCharacterByButton.NoButtonText, _log.Messages(LogLevel.Warning));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("'nada'"));
    }
}
