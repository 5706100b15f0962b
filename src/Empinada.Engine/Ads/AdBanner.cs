using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.UI;
using Empinada.Protocol.Ads;

namespace Empinada.Engine.Ads;

/// <summary>A banner ad at a screen position, over the game and across scene loads, until destroyed. Each load shows a new ad.</summary>
public sealed class AdBanner
{
    /// <summary>The name of a banner's canvas.</summary>
    public const string CanvasName = "Canvas Banner";

    /// <summary>Banners draw over the game and under a full-screen ad.</summary>
    public const int SortOrder = AdScreen.SortOrder - 1;

    private readonly World _world;
    private readonly AdSdk _ads;
    private SceneObject? _view;
    private LoadedAd? _loaded;
    private int _loads;
    private bool _destroyed;

    /// <summary>A banner for <paramref name="unitId"/> of <paramref name="size"/> at <paramref name="position"/>; nothing shows before <see cref="LoadAd"/>.</summary>
    public AdBanner(World world, string unitId, BannerSize size, BannerPosition position)
    {
        _world = world;
        _ads = AdSdk.For(world);
        AdUnitId = unitId;
        Size = size;
        Position = position;
    }

    /// <summary>Raised when an ad has loaded and is on screen.</summary>
    public event Action? Loaded;

    /// <summary>Raised when a load failed; the banner then shows nothing.</summary>
    public event Action<AdLoadError>? LoadFailed;

    /// <summary>Raised with the impression's value once an ad is on screen.</summary>
    public event Action<AdEarning>? Paid;

    /// <summary>Raised once an ad is on screen.</summary>
    public event Action? ImpressionRecorded;

    /// <summary>Raised when the player opens the ad's link.</summary>
    public event Action? Clicked;

    /// <summary>The banner's unit.</summary>
    public string AdUnitId { get; }

    /// <summary>The banner's size in points.</summary>
    public BannerSize Size { get; }

    /// <summary>Where it sits.</summary>
    public BannerPosition Position { get; }

    /// <summary>Where the banner's canvas lies among the others; <see cref="SortOrder"/> unless the game keeps its dialogs over it.</summary>
    public int CanvasSortOrder { get; init; } = SortOrder;

    /// <summary>True while an ad is on screen.</summary>
    public bool IsShowing => _view is { IsDestroying: false };

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>The scene object drawing the banner, while one shows.</summary>
    public SceneObject? View => IsShowing ? _view : null;

    /// <summary>Where the ad on screen came from, or null.</summary>
    public AdResponseDetails? Details => _loaded?.Info;

    /// <summary>Loads a new ad into the banner; the one on screen stays until the new one is there.</summary>
    public void LoadAd()
    {
        if (_destroyed)
            return;
        int load = ++_loads;
        _ads.Load(AdUnitId, AdFormat.Banner, (loaded, error) =>
        {
            if (_destroyed || load != _loads)
                return;
            if (loaded == null)
            {
                LoadFailed?.Invoke(error!);
                return;
            }
            Present(loaded);
            Loaded?.Invoke();
            _ads.Report(loaded, AdEventKind.Impression);
            ImpressionRecorded?.Invoke();
            _ads.Report(loaded, AdEventKind.Paid);
            Paid?.Invoke(new AdEarning(loaded.Body.ValueMicros, loaded.Body.CurrencyCode, AdEarningPrecision.Estimated));
        });
    }

    /// <summary>Takes the banner off the screen for good; a load still under way is dropped.</summary>
    public void Destroy()
    {
        _destroyed = true;
        RemoveView();
    }

    private void Present(LoadedAd loaded)
    {
        RemoveView();
        _loaded = loaded;
        var canvas = UIFactory.Canvas(_world, CanvasName, CanvasSortOrder);
        // One point is two units of the 1920×1080 reference, so the banner keeps its share of the screen at any size.
        canvas.ReferenceResolution = new Vector2(960, 540);
        _view = canvas.SceneObject;
        _view.KeepAcrossLoads();
        var frame = UIFactory.Panel(canvas.Transform, new Color(0.1f, 0.11f, 0.14f), 0f, "Banner");
        frame.Texture = loaded.Picture;
        frame.Rect.Place(Anchor(Position), Vector2.Zero, new Vector2(Size.Width, Size.Height));
        frame.SceneObject.AddComponent<Button>().Click += () => Click(loaded);
        var headline = UIFactory.Label(frame.Transform, loaded.Body.Headline, 17f, TextAlign.Left, "Titulo");
        headline.Rect.Place(new Vector2(0f, 1f), new Vector2(Size.Width * 0.2f, -4), new Vector2(Size.Width * 0.78f, Size.Height * 0.5f));
        var body = UIFactory.Label(frame.Transform, loaded.Body.Body, 10f, TextAlign.TopLeft, "Texto");
        body.Rect.Place(new Vector2(0f, 0f), new Vector2(Size.Width * 0.2f, 2), new Vector2(Size.Width * 0.78f, Size.Height * 0.48f));
        body.Color = new Color(1f, 1f, 1f, 0.8f);
        var tag = UIFactory.Label(frame.Transform, AdTexts.Label, 7f, TextAlign.TopRight, "Etiqueta");
        tag.Rect.Place(Vector2.One, new Vector2(-3, -2), new Vector2(60, 10));
        tag.Color = new Color(1f, 0.85f, 0.4f);
    }

    private void Click(LoadedAd loaded)
    {
        _ads.Report(loaded, AdEventKind.Click);
        Clicked?.Invoke();
        _world.App.OpenUrl(loaded.Body.Link);
    }

    private void RemoveView()
    {
        if (_view is { IsDestroying: false })
            _world.Destroy(_view);
        _view = null;
    }

    private static Vector2 Anchor(BannerPosition position) => position switch
    {
        BannerPosition.Top => new Vector2(0.5f, 1f),
        BannerPosition.Bottom => new Vector2(0.5f, 0f),
        BannerPosition.TopLeft => new Vector2(0f, 1f),
        BannerPosition.TopRight => new Vector2(1f, 1f),
        BannerPosition.BottomLeft => Vector2.Zero,
        BannerPosition.BottomRight => Vector2.One with { Y = 0f },
        _ => new Vector2(0.5f, 0.5f),
    };
}
