using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvex.Services;

/// <summary>
/// The JSON of the back-end's API and of the files this client keeps, by generated code: camelCase names,
/// case-insensitive reads.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(GamesPlatformClient.SignInRequestDto))]
[JsonSerializable(typeof(GamesPlatformClient.SignInDto))]
[JsonSerializable(typeof(GamesPlatformClient.ErrorDto))]
[JsonSerializable(typeof(GamesPlatformClient.SaveMetadataDto))]
[JsonSerializable(typeof(GamesPlatformClient.CommitDto))]
[JsonSerializable(typeof(GamesPlatformClient.CommitAnswerDto))]
[JsonSerializable(typeof(GamesPlatformClient.AchievementListDto))]
[JsonSerializable(typeof(GamesPlatformClient.LeaderboardDto))]
[JsonSerializable(typeof(GamesPlatformClient.ProgressDto))]
[JsonSerializable(typeof(GamesPlatformClient.IncrementDto))]
[JsonSerializable(typeof(GamesPlatformClient.ScoreDto))]
[JsonSerializable(typeof(JsonLinesAnalytics.EventDto))]
[JsonSerializable(typeof(DeviceIdentity.Stored))]
internal sealed partial class WebJson : JsonSerializerContext;
