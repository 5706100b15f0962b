using System.Text.Json;
using System.Text.Json.Serialization;

namespace Empinada.Protocol;

/// <summary>The JSON conventions of the services' HTTP API: camelCase names, enums as camelCase text.</summary>
public static class ServicesJson
{
    /// <summary>The serializer options both the services and their clients use.</summary>
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };
}
