namespace Rux.Engine;

/// <summary>Draws a frame; the headless host draws nothing.</summary>
public interface IRenderer
{
    void Render(RuxEngine engine);
}

public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(RuxEngine engine)
    {
    }
}
