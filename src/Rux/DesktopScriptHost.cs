using Rux.Engine;
using Rux.Engine.Raylib;

namespace Rux;

/// <summary>A play script in the window: scripted input in place of the mouse, one window frame per step.</summary>
internal sealed class DesktopScriptHost(DesktopHost desktop, ScriptedInput input) : IScriptHost
{
    public RuxEngine Engine => desktop.Engine;

    public ScriptedInput Input => input;

    public double FrameDuration => 1.0 / Math.Max(1, desktop.Engine.Time.TargetFrameRate);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!desktop.RunFrame())
            {
                throw new OperationCanceledException("the window was closed");
            }
        }
    }
}
