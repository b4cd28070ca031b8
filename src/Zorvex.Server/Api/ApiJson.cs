using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvex.Server.Api;

/// <summary>
/// Every type the API reads or writes as JSON, serialised by generated code: the web defaults (camel-case names,
/// names matched without case), numbers only as numbers, and nullable and required members enforced.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    NumberHandling = JsonNumberHandling.Strict,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(DeviceSignInRequest))]
[JsonSerializable(typeof(SignInResponse))]
[JsonSerializable(typeof(SaveResponse))]
[JsonSerializable(typeof(SaveCommitRequest))]
[JsonSerializable(typeof(SaveCommitResponse))]
[JsonSerializable(typeof(AchievementListResponse))]
[JsonSerializable(typeof(AchievementResponse))]
[JsonSerializable(typeof(AchievementProgressRequest))]
[JsonSerializable(typeof(AchievementIncrementRequest))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(AnalyticsEventRequest))]
[JsonSerializable(typeof(byte[]))]
// route and query parameters, for the schemas of the OpenAPI document
[JsonSerializable(typeof(int?))]
internal sealed partial class ApiJsonContext : JsonSerializerContext
{
    /// <summary>Makes the web host's JSON settings those of this context, with no reflection behind them.</summary>
    public static void Apply(JsonSerializerOptions options)
    {
        var generated = Default.Options;
        options.PropertyNamingPolicy = generated.PropertyNamingPolicy;
        options.PropertyNameCaseInsensitive = generated.PropertyNameCaseInsensitive;
        options.NumberHandling = generated.NumberHandling;
        options.RespectNullableAnnotations = generated.RespectNullableAnnotations;
        options.RespectRequiredConstructorParameters = generated.RespectRequiredConstructorParameters;
        options.TypeInfoResolverChain.Clear();
        options.TypeInfoResolverChain.Add(Default);
    }
}
