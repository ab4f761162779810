namespace Rux.Engine;

/// <summary>
/// A component that has something to say on the debug overlay (F1): the overlay asks every active one for its
/// lines each frame it is shown.
/// </summary>
public interface IDebugInfo
{
    void AddDebugLines(List<string> lines);
}
