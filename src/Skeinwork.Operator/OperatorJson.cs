using System.Text.Json.Serialization;

namespace Skeinwork.Operator;

/// <summary>JSON forms of the operator's own records (fault switches), camel-cased.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(FaultState))]
public sealed partial class OperatorJson : JsonSerializerContext
{
}
