namespace RidgeHaul.Platform;

/// <summary>Value tweens on scene objects, stepped in scaled time after the every-frame step.</summary>
public sealed partial class TweenService
{
    private readonly Engine engine;

    internal TweenService(Engine engine) => this.engine = engine;

    internal void Step(float scaledDelta) => StepCore(scaledDelta);

    partial void StepCore(float scaledDelta);
}
