using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>The paged news window: one page per news item with its picture, message and link button, and a row of dots.</summary>
public sealed class NewsWindow : Window
{
    public const string NodeName = "NewsWindow";
    static readonly SKPaint DimPaint = new() { Color = new SKColor(0x10, 0x08, 0x30, 0xC8) };

    public readonly NewsSetup newsSetup;
    public readonly Button closeButton;

    public NewsWindow() : base(NodeName, isRoot: true, tween: new UITween_Window(UiTweenType.Popup))
    {
        HitTarget = true;
        var panel = AppUi.Panel(this, new Vector2(1300, 900), "Panel", new Vector2(0, 40));
        panel.Shadow = null; // over the dim a shadow adds nothing but a blur each frame
        var title = AppUi.Title(panel, "الأخبار", "Title", 56);
        title.Rect.TopLeft(150, 24, 1000, 90);
        closeButton = panel.Add(new Button("", ButtonKind.Neutral, "CloseButton") { Icon = SpriteCache.Get("art/game/icon_close.svg") });
        closeButton.Rect.Place(new Vector2(0, 0), new Vector2(96, 96), new Vector2(30, 24));
        closeButton.Clicked += Hide;
        newsSetup = panel.Add(new NewsSetup());
        newsSetup.Rect.Stretch(40, 130, 40, 40);
    }

    public void ShowNews(IReadOnlyList<NewsData> news)
    {
        newsSetup.SetupNews(news);
        Show();
    }

    // The dim is one fixed colour over the rectangle.
    protected override void AddPaintState(ref HashCode state) { }

    protected override void OnDraw(SKCanvas canvas) => canvas.DrawRect(0, 0, Rect.Width, Rect.Height, DimPaint);
}

/// <summary>The news window's content: the pages, the paging control and the dots.</summary>
public sealed class NewsSetup : Node
{
    public readonly SKColor selectedColor = GameStyle.Gold;
    public readonly SKColor deselectedColor = new(0xFF, 0xFF, 0xFF, 0x55);
    public readonly List<NewsItemSetup> pages = [];
    public readonly List<Image> dots = [];
    public readonly ScrollSnapList scroll;
    readonly Node _dotContainer;

    public NewsSetup() : base(nameof(NewsSetup))
    {
        scroll = Add(new ScrollSnapList(this));
        scroll.Rect.Stretch(0, 0, 0, 60);
        _dotContainer = Add(new Node("Dots"));
        _dotContainer.Rect.Place(new Vector2(0.5f, 1), new Vector2(600, 40), new Vector2(0, -10));
    }

    public void SetupNews(IReadOnlyList<NewsData> data)
    {
        for (var i = 0; i < data.Count; i++)
        {
            var item = data[i];
            if (pages.Any(p => p.ID == item.NewsId)) continue;
            var page = scroll.contentPanel.Add(new NewsItemSetup(item.NewsId));
            pages.Add(page);
            page.SetupUI(item.Body.imageUrl, item.Body.message, item.Body.buttonText, item.Body.buttonUrl);
            var dot = _dotContainer.Add(new Image("Dot" + dots.Count) { Pill = true, HitTarget = false, Color = i == 0 ? selectedColor : deselectedColor });
            dots.Add(dot);
        }
        LayOut();
        if (dots.Count == 1) dots[0].SetActive(false);
    }

    void LayOut()
    {
        var total = dots.Count * 28 + Math.Max(0, dots.Count - 1) * 18;
        for (var i = 0; i < dots.Count; i++)
            dots[i].Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(28, 28), new Vector2(total / 2f - 14 - i * 46, 0));
        scroll.LayOutPages();
    }

    public void SetIndicator(int index)
    {
        if (dots.Count < 2) return;
        for (var i = 0; i < dots.Count; i++) dots[i].Color = i == index ? selectedColor : deselectedColor;
    }
}

/// <summary>One news page: the downloaded picture, the message and an optional link button.</summary>
public sealed class NewsItemSetup : Node
{
    public readonly Image picture;
    public readonly Label messageText;
    public readonly Button button;
    public string ID;
    public string buttonLink = "";
    public SKImage? downloadedPicture;

    public NewsItemSetup(string id) : base("NewsPage")
    {
        ID = id;
        var frame = Add(new Image("PictureFrame") { Color = new SKColor(0x1E, 0x15, 0x4D), CornerRadius = 28, HitTarget = false });
        frame.Rect.Stretch(40, 0, 40, 250);
        picture = frame.Add(new Image("Picture") { HitTarget = false, PreserveAspect = true });
        picture.Rect.Stretch();
        messageText = AppUi.Body(this, "", "Message", 36);
        // Under the picture: the message, then the link button.
        messageText.Rect.Place(new Vector2(0.5f, 1), new Vector2(1100, 120), new Vector2(0, -118));
        button = AppUi.Button(this, "", "LinkButton", ButtonKind.Secondary);
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(380, 96), new Vector2(0, -10));
        button.Clicked += () => { if (buttonLink.Length > 0) DDOL.Instance?.OpenUrl(buttonLink); };
    }

    public void SetupUI(string imageUrl, string description, string buttonTxt, string buttonLinkUrl)
    {
        if (string.IsNullOrEmpty(buttonTxt) || string.IsNullOrEmpty(buttonLinkUrl)) button.SetActive(false);
        else
        {
            button.SetActive(true);
            button.Text = buttonTxt;
            buttonLink = buttonLinkUrl;
        }
        if (downloadedPicture is null && !string.IsNullOrEmpty(imageUrl)) Download(imageUrl);
        messageText.Text = description;
    }

    void Download(string url)
    {
        var download = DDOL.Instance?.Network?.DownloadImage;
        var queue = EngineRuntime.Current?.MainThread;
        if (download is null || queue is null) return;
        download(url).ContinueWith(t =>
        {
            var bytes = t.IsCompletedSuccessfully ? t.Result : null;
            // Decoded once, on the worker: an image left encoded is decoded again at every frame it is drawn.
            var image = bytes is null ? null : SKImage.FromEncodedData(bytes)?.ToRasterImage(ensurePixelData: true);
            queue.Post(() =>
            {
                if (IsDestroyed) return;
                if (image is null)
                {
                    Log.Error("[NewsItemSetup] The news picture could not be loaded: " + url);
                    return;
                }
                downloadedPicture = image;
                var sprite = new PictureSprite(image);
                // Resampled ahead on a worker for the size the page shows it at, once the page
                // has one; the first frame that draws it then only copies it.
                var px = picture.PixelSizeFor(sprite);
                if (px.IsEmpty)
                {
                    picture.Sprite = sprite;
                    return;
                }
                var (w, h) = (Math.Min(px.Width, 4096), Math.Min(px.Height, 4096));
                Task.Run(() => sprite.Prepare(w, h)).ContinueWith(_ => queue.Post(() =>
                {
                    if (!IsDestroyed) picture.Sprite = sprite;
                }), TaskScheduler.Default);
            });
        }, TaskScheduler.Default);
    }
}

/// <summary>
/// The paging control: pages side by side, dragged horizontally; released, the list glides to the
/// nearest page at <see cref="snapSpeed"/> and tells the news window which page is shown.
/// </summary>
public sealed class ScrollSnapList : Node, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly NewsSetup newsController;
    public readonly Node contentPanel;
    public float snapSpeed = 5f;
    public float[]? snapPoints;
    public bool isDragging;

    /// <summary>The horizontal scroll position: 0 the first page, 1 the last.</summary>
    public float horizontalPosition;

    public ScrollSnapList(NewsSetup controller) : base(nameof(ScrollSnapList))
    {
        newsController = controller;
        HitTarget = true;
        ClipChildren = true;
        contentPanel = Add(new Node("Content"));
        contentPanel.Rect.Stretch();
    }

    int PageCount => contentPanel.Children.Count;

    public void LayOutPages()
    {
        for (var i = 0; i < PageCount; i++)
        {
            var page = contentPanel.Children[i];
            page.Rect.AnchorMin = new Vector2(0, 0);
            page.Rect.AnchorMax = new Vector2(1, 1);
            page.Rect.Size = Vector2.Zero;
        }
        Place();
    }

    void Place()
    {
        var width = Rect.Width > 0 ? Rect.Width : 1220;
        var offset = horizontalPosition * Math.Max(0, PageCount - 1) * width;
        // Right to left: the first page sits at the right, later pages to its left.
        for (var i = 0; i < PageCount; i++) contentPanel.Children[i].Rect.Position = new Vector2(-i * width + offset, 0);
    }

    protected override void OnUpdate()
    {
        if (!isDragging)
        {
            if (snapPoints is null || snapPoints.Length == 0) snapPoints = MakeSnapPoints(PageCount);
            var target = Target(snapPoints, horizontalPosition);
            horizontalPosition = Math.Clamp(horizontalPosition + (target - horizontalPosition) * Math.Min(1, Time.DeltaTime * snapSpeed), 0, 1);
            var index = Array.IndexOf(snapPoints, target);
            newsController.SetIndicator(index < 0 ? 0 : index);
        }
        Place();
    }

    public static float[] MakeSnapPoints(int pages)
    {
        if (pages <= 0) return [];
        if (pages == 1) return [0];
        var points = new float[pages];
        for (var i = 0; i < pages; i++) points[i] = i / (float)(pages - 1);
        return points;
    }

    /// <summary>The nearest point (the first of equally near ones); 0 with fewer than two.</summary>
    public static float Target(float[] points, float position)
    {
        if (points.Length < 2) return 0;
        var best = points[0];
        foreach (var p in points) if (Math.Abs(p - position) < Math.Abs(best - position)) best = p;
        return best;
    }

    public void OnBeginDrag(PointerEvent e) => isDragging = true;

    public void OnDrag(PointerEvent e)
    {
        var span = Math.Max(1, (PageCount - 1) * Math.Max(1, Rect.Width));
        horizontalPosition = Math.Clamp(horizontalPosition + e.Delta.X / span, 0, 1);
    }

    public void OnEndDrag(PointerEvent e) => isDragging = false;
}
