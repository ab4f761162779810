using Rux.Engine;

namespace _Rux.UI;

/// <summary>The boot screen's loading bar: an image whose fill amount is the progress.</summary>
public sealed class Processbar : Component
{
    [Data]
    public UIImage? processer;

    public void Add(float amount)
    {
        if (processer.IsAlive())
        {
            processer.FillAmount += amount;
        }
    }
}
