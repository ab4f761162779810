namespace Rux.Engine;

/// <summary>Saves the window's picture to a PNG at the end of the frame being drawn.</summary>
public interface IScreenCapture
{
    /// <summary>Queues a capture; superSize multiplies the picture's size (2 = twice the screen resolution).</summary>
    void Capture(string path, int superSize = 1);
}
