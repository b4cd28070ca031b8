using System.Text.Json;

namespace Zorvex.Services;

/// <summary>The JSON setup of the back-end's API, also used for the files this client keeps: camelCase names, case-insensitive reads.</summary>
internal static class WebJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}
