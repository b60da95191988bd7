namespace RidgeHaul.Platform;

/// <summary>The immediate-mode GUI pass.</summary>
public sealed partial class Gui
{
    private readonly Engine engine;

    internal Gui(Engine engine) => this.engine = engine;

    internal void BeginPass() { }
    internal void EndPass() { }
    internal void SortByDepth(List<Behaviour> users) { }
}
