using System.Text.Json.Serialization;

namespace Rux.Collector;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(BatchAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
internal sealed partial class CollectorJson : JsonSerializerContext;
