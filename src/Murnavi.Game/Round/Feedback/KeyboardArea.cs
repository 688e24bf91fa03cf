using Murnavi.Engine.Core;

namespace Murnavi.Game.Round.Feedback;

/// <summary>What the platform tells about the screen while a keyboard is up, in pixels.</summary>
public interface IKeyboardMetrics
{
    int ScreenHeight { get; }

    /// <summary>Height of the app's area the keyboard leaves visible.</summary>
    int VisibleHeight { get; }

    /// <summary>Height of the keyboard's own text-input window when the platform shows one, else 0.</summary>
    int InputWindowHeight { get; }
}

/// <summary>The on-screen keyboard of the engine: it covers the screen's bottom and shows no input window of its own.</summary>
public sealed class EngineKeyboardMetrics(EngineRuntime runtime) : IKeyboardMetrics
{
    public int ScreenHeight => (int)runtime.Ui.PixelSize.Y;
    public int VisibleHeight => ScreenHeight - (int)MathF.Round(runtime.Keyboard.Height * runtime.Ui.ScaleFactor);
    public int InputWindowHeight => 0;
}

/// <summary>The height of the on-screen keyboard, measured once it is worth keeping.</summary>
public static class KeyboardArea
{
    /// <summary>Pixels of the platform's measure that belong to its chrome rather than to the keys.</summary>
    public const int ChromeAllowance = 80;

    static readonly RuntimeLocal<int> _constantHeight = new();
    public static int constantHeight { get => _constantHeight.Value; set => _constantHeight.Value = value; }
    static readonly RuntimeLocal<bool> _heightSet = new();
    public static bool heightSet { get => _heightSet.Value; set => _heightSet.Value = value; }

    /// <summary>Where heights are measured; the game screen points it at its runtime.</summary>
    static readonly RuntimeLocal<IKeyboardMetrics?> _metrics = new();
    public static IKeyboardMetrics? Metrics { get => _metrics.Value; set => _metrics.Value = value; }

    public static int GetHeight() => GetHeight(false);

    public static int GetHeight(bool includeInput)
    {
        if (heightSet)
            return constantHeight;
        try
        {
            var metrics = Metrics;
            if (metrics is null)
                return 0;
            int h = metrics.ScreenHeight - metrics.VisibleHeight;
            if (includeInput)
                h += metrics.InputWindowHeight;
            if (h <= ChromeAllowance)
                return 0;
            constantHeight = h - ChromeAllowance;
            heightSet = true;
            return constantHeight;
        }
        catch (Exception e)
        {
            // The board then lays out as if no keyboard were up; the log keeps why.
            Log.Exception(e, "keyboard height");
            return 0;
        }
    }

    /// <summary>Forgets the stored height (a new window size, a test).</summary>
    public static void Reset()
    {
        constantHeight = 0;
        heightSet = false;
    }
}
