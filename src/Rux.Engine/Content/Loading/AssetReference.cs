namespace Rux.Engine.Content;

/// <summary>
/// A reference to a template in the asset store, set from data as an address string; the store loads and
/// instantiates it on demand.
/// </summary>
[Data]
public sealed class AssetReference
{
    [Data]
    public string Address = string.Empty;

    public AssetReference()
    {
    }

    public AssetReference(string address) => Address = address;

    public bool IsSet => Address.Length > 0;

    public override string ToString() => Address;
}
