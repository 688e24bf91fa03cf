using Murnavi.Engine.Ui;

namespace Murnavi.Engine.Core;

public sealed partial class EngineRuntime
{
    private UiCanvas? _ui;

    /// <summary>The interface canvas: scaling, layout, drawing, hit testing and pointer input.</summary>
    public UiCanvas Ui => _ui ??= new UiCanvas(this);

    partial void BeforeUpdates()
    {
        _ui?.Pointer.Process();
        ProcessInput();
    }

    partial void ProcessInput();
}
