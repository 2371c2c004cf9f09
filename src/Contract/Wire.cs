using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Contract;

/// <summary>
/// How the services write and read the records with System.Text.Json: public fields under their own names; a field
/// left null (a record not there, an endpoint not overridden) is left out, which the game reads as absent.
/// </summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Options = Apply(new JsonSerializerOptions());

    /// <summary>Sets the record rules on options that may carry others (the web host's).</summary>
    public static JsonSerializerOptions Apply(JsonSerializerOptions options)
    {
        options.IncludeFields = true;
        options.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
        return options;
    }
}
