using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Dervalo.Services;

/// <summary>
/// The shapes of the small JSON documents the services write (consent, collection switches, crash
/// reports), made at compile time: a build compiled to native code has no serializer that works
/// them out at run time.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(Dictionary<string, bool>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
internal sealed partial class ServiceJson : JsonSerializerContext
{
    private static JsonTypeInfo<Dictionary<string, object>>? _indented;

    /// <summary>The same shapes written indented, for documents a person reads.</summary>
    public static JsonTypeInfo<Dictionary<string, object>> IndentedDictionary => _indented ??=
        (JsonTypeInfo<Dictionary<string, object>>)new JsonSerializerOptions { WriteIndented = true, TypeInfoResolver = Default }.GetTypeInfo(typeof(Dictionary<string, object>));
}
