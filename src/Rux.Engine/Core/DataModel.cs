using System.Collections.Concurrent;
using System.Reflection;

namespace Rux.Engine;

/// <summary>
/// What content and copies may touch on a type, read by reflection once per type: its [Data] fields (base first),
/// the names files use for them, and the operations listener lists may call. Compiling, cloning and listener calls
/// all read this one model, so they cannot disagree about a type.
/// </summary>
internal sealed class DataModel
{
    private static readonly ConcurrentDictionary<Type, DataModel> Models = new();

    private readonly Dictionary<string, MethodInfo> _callable = new(StringComparer.Ordinal);

    private DataModel(Type type)
    {
        Fields = ReadFields(type);
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in Fields)
        {
            byName[f.Name] = f;
        }

        // Files may also write camelCase of a PascalCase name; the C# name wins where both exist.
        foreach (var f in Fields)
        {
            if (f.Name.Length > 0 && char.IsUpper(f.Name[0]))
            {
                byName.TryAdd(char.ToLowerInvariant(f.Name[0]) + f.Name[1..], f);
            }
        }

        FieldsByName = byName;

        // The first public method of a name in reflection order is the one a name calls.
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsDefined(typeof(CallableAttribute), inherit: true) && m.GetParameters().Length <= 1)
            {
                _callable.TryAdd(m.Name, m);
            }
        }

        Callable = _callable.Values.OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>The [Data] fields of the type and its bases, base first.</summary>
    public FieldInfo[] Fields { get; }

    /// <summary>The [Data] fields by the names files may use: the C# name, and camelCase of PascalCase.</summary>
    public IReadOnlyDictionary<string, FieldInfo> FieldsByName { get; }

    /// <summary>The operations data may call, one per name, ordered by name.</summary>
    public IReadOnlyList<MethodInfo> Callable { get; }

    public static DataModel Of(Type type) => Models.GetOrAdd(type, static t => new DataModel(t));

    /// <summary>The callable operation of that name, or null.</summary>
    public MethodInfo? FindCallable(string method) => _callable.GetValueOrDefault(method);

    private static FieldInfo[] ReadFields(Type type)
    {
        var chain = new List<Type>();
        for (var x = type; x is not null && x != typeof(object); x = x.BaseType)
        {
            chain.Add(x);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(DataAttribute), inherit: false) && !f.IsInitOnly)
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    }
}
