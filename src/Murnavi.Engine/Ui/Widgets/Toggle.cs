using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui.Tweening;
using SkiaSharp;

namespace Murnavi.Engine.Ui.Widgets;

public enum ToggleLook
{
    /// <summary>A tab of a tab strip: a pill that fills when on.</summary>
    Tab,
    /// <summary>A sliding switch with its label beside it (settings).</summary>
    Switch,
    /// <summary>A round check box with its label beside it.</summary>
    Check,
}

/// <summary>
/// An on/off widget. In a <see cref="ToggleGroup"/> exactly one is on (tabs); a click on the one
/// that is on keeps it on unless the group allows none.
/// </summary>
public class Toggle : Node, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _isOn;
    private bool _hovered;
    private FloatTween _knob = new(0, 0, 0);
    private ToggleGroup? _group;

    public Toggle(string text = "", ToggleLook look = ToggleLook.Tab, bool isOn = false, string? name = null) : base(name ?? "Toggle")
    {
        Text = text;
        Look = look;
        _isOn = isOn;
        _knob = new FloatTween(isOn ? 1 : 0, isOn ? 1 : 0, 0);
        HitTarget = true;
    }

    public string Text { get; set; }
    public ToggleLook Look { get; set; }
    public Theme Theme { get; set; } = Theme.Default;
    public bool Enabled { get; set; } = true;
    public bool PlaysClickSound { get; set; } = true;

    /// <summary>Raised when <see cref="IsOn"/> changes, with the new value.</summary>
    public event Action<bool>? ValueChanged;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            value?.Add(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Turned off by its group when another comes on.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        _knob.Retarget(0, Theme.StateTime * 2);
        if (notify) ValueChanged?.Invoke(false);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } && _group.ActiveToggle == this) return;
        _isOn = value;
        _knob.Retarget(value ? 1 : 0, Theme.StateTime * 2);
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) ValueChanged?.Invoke(value);
    }

    /// <summary>Clicks from code, as the pointer does.</summary>
    public void Click()
    {
        if (!Enabled || !EffectiveInteractable) return;
        if (PlaysClickSound) Button.ClickSound?.Invoke();
        IsOn = !IsOn;
        OnClicked();
    }

    /// <summary>After every click, whether or not the value changed.</summary>
    protected virtual void OnClicked() { }

    public void OnPointerClick(PointerEvent e) => Click();
    public void OnPointerEnter(PointerEvent e) => _hovered = true;
    public void OnPointerExit(PointerEvent e) => _hovered = false;

    protected override void OnUpdate() => _knob.Step(Time.UnscaledDeltaTime);

    protected override void OnDestroy() => Group = null;

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(_knob.Value);
        state.Add(_isOn);
        state.Add(_hovered);
        state.Add(Text);
        state.Add(Look);
        state.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Theme));
        state.Add(Enabled);
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var w = Rect.Width;
        var h = Rect.Height;
        if (w <= 0 || h <= 0) return;
        var saved = canvas.Save();
        if (!Enabled) WidgetDraw.BeginFaded(canvas, Theme.DisabledAlpha, PaintArea());
        switch (Look)
        {
            case ToggleLook.Tab: DrawTab(canvas, w, h); break;
            case ToggleLook.Switch: DrawSwitch(canvas, w, h); break;
            default: DrawCheck(canvas, w, h); break;
        }
        canvas.RestoreToCount(saved);
    }

    private void DrawTab(SKCanvas canvas, float w, float h)
    {
        var rect = new SKRect(0, 0, w, h);
        var on = _knob.Value;
        if (on > 0.01f)
        {
            WidgetDraw.Shadow(canvas, rect, h / 2, Theme, on * 0.6f);
            WidgetDraw.RoundRect(canvas, rect, h / 2, Theme.Gold.WithAlpha((byte)(255 * on)));
        }
        else if (_hovered) WidgetDraw.RoundRect(canvas, rect, h / 2, SKColors.White.WithAlpha(24));
        var color = on > 0.5f ? Theme.TextOnLight : Theme.TextSecondary;
        var style = new TextStyle { FontSize = Math.Min(Theme.BodySize, h * 0.5f), Bold = true, Color = color, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit };
        WidgetDraw.CenteredText(canvas, Text, style, new SKRect(12, 0, w - 12, h));
    }

    private void DrawSwitch(SKCanvas canvas, float w, float h)
    {
        // The switch sits at the right (the start of an Arabic line), its label to its left.
        var trackH = Math.Min(h * 0.7f, 56);
        var trackW = trackH * 1.8f;
        var track = SKRect.Create(w - trackW, (h - trackH) / 2, trackW, trackH);
        var on = _knob.Value;
        var trackColor = Lerp(Theme.Track, Theme.Secondary, on);
        WidgetDraw.RoundRect(canvas, track, trackH / 2, trackColor);
        var r = trackH / 2 - 5;
        // On is towards the start of the line, which is the right.
        var cx = track.Left + trackH / 2 + (trackW - trackH) * on;
        WidgetDraw.Circle(canvas, cx, track.MidY + 2, r, Theme.Shadow);
        WidgetDraw.Circle(canvas, cx, track.MidY, r, SKColors.White);
        DrawLabel(canvas, new SKRect(0, 0, track.Left - 20, h));
    }

    private void DrawCheck(SKCanvas canvas, float w, float h)
    {
        var size = Math.Min(h * 0.8f, 52);
        var box = SKRect.Create(w - size, (h - size) / 2, size, size);
        WidgetDraw.RoundRect(canvas, box, size / 2, SKColors.White);
        var on = _knob.Value;
        if (on > 0.01f)
        {
            var inner = box;
            inner.Inflate(-size * 0.18f, -size * 0.18f);
            WidgetDraw.RoundRect(canvas, inner, inner.Width / 2, Theme.Secondary.WithAlpha((byte)(255 * on)));
        }
        DrawLabel(canvas, new SKRect(0, 0, box.Left - 16, h));
    }

    private void DrawLabel(SKCanvas canvas, SKRect box)
    {
        if (string.IsNullOrEmpty(Text) || box.Width <= 0) return;
        var style = new TextStyle { FontSize = Math.Min(Theme.BodySize, box.Height * 0.6f), Color = Theme.Text, Align = TextAlign.Right, Overflow = TextOverflow.Ellipsis, Direction = TextDirection.RightToLeft };
        var layout = TextLayoutCache.Get(Text, style, box.Width, box.Height);
        layout.Draw(canvas, box.Left, box.Top + (box.Height - layout.Height) / 2, box.Width);
    }

    private static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}

/// <summary>Keeps one toggle of a set on: tab strips and exclusive choices.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether clicking the toggle that is on may leave none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Raised when another toggle of the group comes on.</summary>
    public event Action<Toggle>? Changed;

    internal void Add(Toggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        if (toggle.IsOn) TurnOthersOff(toggle, notify: false);
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            t.ForceOff(notify);
        }
        if (notify) Changed?.Invoke(on);
    }
}
