namespace Rux.Engine;

/// <summary>
/// A renderer that can save what it shows. The window's renderer does; the headless one does not, so a capture
/// request there is logged and dropped.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Saves the next drawn frame as a PNG, <paramref name="superSize"/> times the screen's resolution.</summary>
    void CaptureScreen(string path, int superSize);
}
