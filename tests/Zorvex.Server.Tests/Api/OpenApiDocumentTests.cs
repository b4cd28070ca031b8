using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Zorvex.Server.Tests.Api;

/// <summary>The API's own description at /openapi/v1.json against the routes the server really maps.</summary>
public sealed class OpenApiDocumentTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    private ServerUnderTest Server => fixture.Server;

    [Fact]
    public async Task The_document_lists_exactly_the_mapped_routes_with_their_bodies_and_json_errors()
    {
        using var response = await Server.Http.GetAsync("/openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var paths = document.RootElement.GetProperty("paths");

        var documented = paths.EnumerateObject()
            .SelectMany(path => path.Value.EnumerateObject().Select(op => $"{op.Name.ToUpperInvariant()} {path.Name}"))
            .Order(StringComparer.Ordinal).ToArray();
        var mapped = Server.Running.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText is { } route && !route.StartsWith("/openapi", StringComparison.Ordinal))
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? []).Select(m => $"{m} {e.RoutePattern.RawText}"))
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(mapped, documented);

        foreach (var path in paths.EnumerateObject())
        {
            foreach (var operation in path.Value.EnumerateObject())
            {
                var where = $"{operation.Name} {path.Name}";
                var responses = operation.Value.GetProperty("responses");
                Assert.True(responses.EnumerateObject().Any(r => r.Name.StartsWith('2')), $"{where}: no success answer");
                foreach (var error in responses.EnumerateObject().Where(r => r.Name[0] is '4' or '5'))
                {
                    var schema = error.Value.GetProperty("content").GetProperty("application/json").GetProperty("schema");
                    Assert.True(schema.GetProperty("$ref").GetString() == "#/components/schemas/ErrorResponse", $"{where} {error.Name}");
                }
                if (operation.Name is "post" or "put" && path.Name != "/api/v1/auth/sign-out")
                {
                    Assert.True(operation.Value.TryGetProperty("requestBody", out _), $"{where}: no request body");
                }
                bool needsToken = path.Name.StartsWith("/api/", StringComparison.Ordinal) && path.Name != "/api/v1/auth/device";
                Assert.True(needsToken == operation.Value.TryGetProperty("security", out _), $"{where}: bearer token requirement");
            }
        }
        var schemas = document.RootElement.GetProperty("components").GetProperty("schemas");
        var errorSchema = schemas.GetProperty("ErrorResponse").GetProperty("properties");
        Assert.Equal(["error", "message"], errorSchema.EnumerateObject().Select(p => p.Name).Order());

        // parameters by where they come from; a record inside another by reference, null allowed where it may be
        var leaderboard = paths.GetProperty("/api/v1/leaderboards/{id}").GetProperty("get").GetProperty("parameters");
        Assert.Equal(["id path True", "top query False"],
            leaderboard.EnumerateArray().Select(p => $"{p.GetProperty("name")} {p.GetProperty("in")} {p.GetProperty("required")}"));
        var own = schemas.GetProperty("LeaderboardResponse").GetProperty("properties").GetProperty("own").GetProperty("oneOf");
        Assert.Equal("""[{"type":"null"},{"$ref":"#/components/schemas/LeaderboardEntryResponse"}]""", own.GetRawText().Replace(" ", ""));
        Assert.DoesNotContain("description", schemas.GetProperty("SaveCommitRequest").GetProperty("required").EnumerateArray().Select(r => r.GetString()));
    }
}
