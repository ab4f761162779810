namespace Rux.Engine;

/// <summary>A step of the frame that a subsystem (physics, pointer reports) plugs in.</summary>
public interface IFrameStage
{
    void Run(RuxEngine engine);
}
