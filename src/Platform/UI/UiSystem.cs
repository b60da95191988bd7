namespace RidgeHaul.Platform;

/// <summary>The UI toolkit's engine side: canvases, pointer events and clicks.</summary>
public sealed partial class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Runs at the start of the every-frame step: pointer presses and releases reach buttons.</summary>
    internal void ProcessPointer() => ProcessPointerCore();

    partial void ProcessPointerCore();
}
