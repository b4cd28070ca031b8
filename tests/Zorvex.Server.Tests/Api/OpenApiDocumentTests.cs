/*
 * Checks the API description served at /openapi/v1.json from four sides: against the server's
 * routing table, through an OpenAPI reader library, by sending its own examples, and by sending
 * values at and just past its bounds. The tests fetch the document over HTTP from one server that
 * the class fixture shares between them. Operations flattens the paths into an ordered list, and
 * SendExampleAsync turns one entry of it into a real request, with a callback that may change the
 * body first. BoundValues and Text supply the edge values, while AssertCarries compares a rule of
 * the server with the schema published for it.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Zorvex.Server.Api;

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

        // A path with two operations gives two lines, such as "GET /x" and "PUT /x". Both lists
        // are sorted ordinally, so the comparison doesn't depend on mapping order, while a
        // missing, surplus or doubled route still breaks it.
        var documented = paths.EnumerateObject()
            .SelectMany(path => path.Value.EnumerateObject().Select(op => $"{op.Name.ToUpperInvariant()} {path.Name}"))
            .Order(StringComparer.Ordinal).ToArray();
        // Read from the running server's routing table, so a newly mapped route fails the test
        // until the document describes it. The description's own route is left out, and an
        // endpoint without HTTP method metadata adds no line.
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
                // Response keys are status codes as text, such as "200" or "204", so the first
                // character tells the class.
                Assert.True(responses.EnumerateObject().Any(r => r.Name.StartsWith('2')), $"{where}: no success answer");
                foreach (var error in responses.EnumerateObject().Where(r => r.Name[0] is '4' or '5'))
                {
                    // /health answers 503 with its own body, the storage state in it
                    var schema = error.Value.GetProperty("content").GetProperty("application/json").GetProperty("schema");
                    var body = path.Name == "/health" && error.Name == "503" ? "HealthResponse" : "ErrorResponse";
                    // The whole pointer is compared, and GetProperty throws if "$ref" is absent,
                    // so an error schema written inline fails too.
                    Assert.True(schema.GetProperty("$ref").GetString() == "#/components/schemas/" + body, $"{where} {error.Name}");
                }
                // Sign-out acts on the bearer token alone, which is why this one post may lack a
                // request body.
                if (operation.Name is "post" or "put" && path.Name != "/api/v1/auth/sign-out")
                {
                    Assert.True(operation.Value.TryGetProperty("requestBody", out _), $"{where}: no request body");
                }
                // The comparison works in both directions: a protected operation that doesn't
                // declare a token fails, and so does an open one that does. Device sign-in is open
                // because it is where the token comes from.
                bool needsToken = path.Name.StartsWith("/api/", StringComparison.Ordinal) && path.Name != "/api/v1/auth/device";
                Assert.True(needsToken == operation.Value.TryGetProperty("security", out _), $"{where}: bearer token requirement");
            }
        }
        var schemas = document.RootElement.GetProperty("components").GetProperty("schemas");
        var errorSchema = schemas.GetProperty("ErrorResponse").GetProperty("properties");
        Assert.Equal(["error", "message"], errorSchema.EnumerateObject().Select(p => p.Name).Order());

        // parameters by where they come from; a record inside another by reference, null allowed where it may be
        var leaderboard = paths.GetProperty("/api/v1/leaderboards/{id}").GetProperty("get").GetProperty("parameters");
        // A JsonElement holding a boolean prints as "True" or "False", hence the capitals. The
        // order of the parameters is part of the check.
        Assert.Equal(["id path True", "top query False"],
            leaderboard.EnumerateArray().Select(p => $"{p.GetProperty("name")} {p.GetProperty("in")} {p.GetProperty("required")}"));
        var own = schemas.GetProperty("LeaderboardResponse").GetProperty("properties").GetProperty("own").GetProperty("oneOf");
        // Raw text is compared, so null has to come before the reference.
        Assert.Equal("""[{"type":"null"},{"$ref":"#/components/schemas/LeaderboardEntryResponse"}]""", own.GetRawText().Replace(" ", ""));
        // A commit may leave its description out, so a client that follows the schema must not be
        // made to send one.
        Assert.DoesNotContain("description", schemas.GetProperty("SaveCommitRequest").GetProperty("required").EnumerateArray().Select(r => r.GetString()));
    }

    /// <summary>
    /// Clone gives an element that no longer depends on the JsonDocument it was parsed into, so a
    /// test can hold it and its children for as long as it runs.
    /// </summary>
    private async Task<JsonElement> DocumentAsync()
    {
        using var response = await Server.Http.GetAsync("/openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Every operation of the document, sign-in first and sign-out last (it ends the token the others use).</summary>
    private static List<(string Method, string Path, JsonElement Operation)> Operations(JsonElement document) =>
        [.. document.GetProperty("paths").EnumerateObject()
            .SelectMany(path => path.Value.EnumerateObject().Select(op => (Method: op.Name.ToUpperInvariant(), Path: path.Name, Operation: op.Value)))
            .OrderBy(op => op.Operation.GetProperty("operationId").GetString() switch { "signIn" => 0, "signOut" => 2, _ => 1 })];

    [Fact]
    public async Task The_document_reads_and_validates_as_an_openapi_client_library_sees_it()
    {
        using var response = await Server.Http.GetAsync("/openapi/v1.json");
        var text = await response.Content.ReadAsStringAsync();
        var read = Microsoft.OpenApi.OpenApiDocument.Parse(text, "json");
        // Errors become "pointer: message" strings, so a failing Assert.Empty prints where in the
        // document the trouble is.
        Assert.Empty(read.Diagnostic!.Errors.Select(e => $"{e.Pointer}: {e.Message}"));
        // Parsing shows that the text can be read as a document; the library's default rule set
        // then judges the resulting model.
        var errors = Microsoft.OpenApi.OpenApiElementExtensions.Validate(read.Document!, Microsoft.OpenApi.ValidationRuleSet.GetDefaultRuleSet());
        Assert.Empty(errors.Select(e => $"{e.Pointer}: {e.Message}"));
        // The version matters to the schemas: {"type":"null"} inside oneOf, which the first test
        // expects, is valid in 3.1 but not in 3.0.
        Assert.Equal(Microsoft.OpenApi.OpenApiSpecVersion.OpenApi3_1, read.Diagnostic.SpecificationVersion);
    }

    /// <summary>
    /// Requests go out one after another on purpose. The signIn answer supplies the token for those
    /// that follow, and signOut has to wait until they are done.
    /// </summary>
    [Fact]
    public async Task Every_operation_has_an_id_and_a_request_built_from_the_documents_examples_succeeds()
    {
        var document = await DocumentAsync();
        var operations = Operations(document);
        // An operation without an id makes GetProperty throw; a repeated id makes the distinct
        // count smaller.
        Assert.Equal(operations.Count, operations.Select(op => op.Operation.GetProperty("operationId").GetString()).Distinct().Count());
        string? token = null;
        foreach (var (method, path, operation) in operations)
        {
            // The callback returns the body as it is, so the published example is sent unchanged.
            using var response = await SendExampleAsync(method, path, operation, token, body => body);
            var answer = await response.Content.ReadAsStringAsync();
            Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {answer}");
            if (operation.GetProperty("operationId").GetString() == "signIn")
            {
                token = JsonDocument.Parse(answer).RootElement.GetProperty("token").GetString();
            }
        }
        var download = document.GetProperty("paths").GetProperty("/api/v1/saves/{name}/data").GetProperty("get").GetProperty("responses")
            .GetProperty("200").GetProperty("content").GetProperty("application/octet-stream").GetProperty("schema");
        // The save's bytes are described as a binary string, not as JSON, to match the
        // octet-stream content type.
        Assert.Equal(("string", "binary"), (download.GetProperty("type").GetString(), download.GetProperty("format").GetString()));
    }

    /// <summary>
    /// Three passes: the server's rules against the published schemas, then a request for each
    /// bound of each body field, then the limits on a query value and a path value with the numbers
    /// written out.
    /// </summary>
    [Fact]
    public async Task Every_range_the_server_enforces_is_in_the_document_and_the_server_holds_each_documented_bound()
    {
        var document = await DocumentAsync();
        // Catalog and save limit come from the running server's services, so the expected rules
        // follow its configuration and not numbers copied here.
        var catalog = Server.Running.Services.GetRequiredService<GamesCatalog>();
        var maxSave = Server.Running.Services.GetRequiredService<ServerSettings>().GamesPlatform.MaxSaveDataBytes;
        var schemas = document.GetProperty("components").GetProperty("schemas");
        foreach (var (type, rules) in ApiFields.Bodies(catalog, maxSave))
        {
            foreach (var rule in rules)
            {
                // GetProperty throws for an unknown type or field, so a rule whose field is
                // missing from the document fails here as well.
                AssertCarries(rule, schemas.GetProperty(type.Name).GetProperty("properties").GetProperty(rule.Name), $"{type.Name}.{rule.Name}");
            }
        }
        // An operation without parameters yields a default enumerator, which is empty.
        var parameters = Operations(document).SelectMany(op => op.Operation.TryGetProperty("parameters", out var list) ? list.EnumerateArray() : default);
        foreach (var rule in ApiFields.Parameters)
        {
            // One rule covers the parameters that share its name and place in whichever operation
            // they occur. Place is lowercased to match the document's "path" or "query".
            Assert.All(parameters.Where(p => p.GetProperty("name").GetString() == rule.Name && p.GetProperty("in").GetString() == rule.Place.ToString().ToLowerInvariant()),
                p => AssertCarries(rule, p.GetProperty("schema"), rule.Name));
        }

        var token = (await Server.SignInAsync(Guid.NewGuid().ToString("N"))).Token;
        foreach (var (method, path, operation) in Operations(document).Where(op => op.Operation.TryGetProperty("requestBody", out _)))
        {
            var schema = Resolve(schemas, operation.GetProperty("requestBody").GetProperty("content").GetProperty("application/json").GetProperty("schema"));
            foreach (var field in schema.GetProperty("properties").EnumerateObject())
            {
                foreach (var (value, inside) in BoundValues(field.Name, field.Value))
                {
                    // Apart from the device sign-in handled below, the other fields keep their
                    // example values, so the answer can be put down to the field being tried.
                    using var response = await SendExampleAsync(method, path, operation, token, body =>
                    {
                        // A JsonNode can have one parent at most. This assignment works because
                        // BoundValues yields a new node for each attempt.
                        body[field.Name] = value;
                        if (path.EndsWith("/auth/device", StringComparison.Ordinal))
                        {
                            // a new device each time, without the example's name unless that is the field tried
                            if (field.Name != "deviceId")
                            {
                                // A known device with a different secret is answered with 401,
                                // which would hide the result for the field under test.
                                body["deviceId"] = Guid.NewGuid().ToString("N");
                            }
                            if (field.Name != "name")
                            {
                                body.Remove("name");
                            }
                        }
                        return body;
                    });
                    var answer = await response.Content.ReadAsStringAsync();
                    var where = $"{method} {path} {field.Name}={Shorten(value)}";
                    if (inside)
                    {
                        Assert.True(response.IsSuccessStatusCode, $"{where}: {(int)response.StatusCode} {answer}");
                    }
                    else
                    {
                        // Just past a bound the answer may be 400 for a bad field or 413 for too
                        // large a body; in both cases the message has to name the field in quotes.
                        Assert.True((int)response.StatusCode is 400 or 413, $"{where}: {(int)response.StatusCode} {answer}");
                        Assert.Contains($"'{field.Name}'", JsonDocument.Parse(answer).RootElement.GetProperty("message").GetString());
                    }
                }
            }
        }
        // top is a query value, so the loop over request bodies doesn't reach it. Its range is 1
        // to 100, tried on both sides of each end.
        foreach (var (top, inside) in new[] { (0, false), (1, true), (100, true), (101, false) })
        {
            using var response = await Player.SendWithTokenAsync(Server.Http, token, HttpMethod.Get, $"/api/v1/leaderboards/leaderboard_leaderboard?top={top}");
            Assert.Equal(inside, response.IsSuccessStatusCode);
        }
        // A save that was never written still opens, so a 64-character name succeeds without a
        // commit, and 65 characters is refused for its length.
        foreach (var (length, inside) in new[] { (64, true), (65, false) })
        {
            using var response = await Player.SendWithTokenAsync(Server.Http, token, HttpMethod.Get, Player.SavePath(new string('s', length)));
            Assert.Equal(inside, response.IsSuccessStatusCode);
        }
    }

    /// <summary>
    /// Nullable numbers are compared, so two absent bounds agree, while a bound found on one side
    /// alone fails.
    /// </summary>
    private static void AssertCarries(FieldRule rule, JsonElement schema, string where)
    {
        Assert.True(rule.MinLength == Number(schema, "minLength"), $"{where}: minLength");
        Assert.True(rule.MaxLength == Number(schema, "maxLength"), $"{where}: maxLength");
        Assert.True(rule.Minimum == Number(schema, "minimum"), $"{where}: minimum");
        Assert.True(rule.Maximum == Number(schema, "maximum"), $"{where}: maximum");
    }

    /// <summary>
    /// Null means the keyword is absent, which is different from a bound of 0.
    /// </summary>
    private static long? Number(JsonElement schema, string name) => schema.TryGetProperty(name, out var value) ? value.GetInt64() : null;

    /// <summary>
    /// The last part of the pointer is the schema's name: "#/components/schemas/ErrorResponse"
    /// gives "ErrorResponse". A schema written in place is returned unchanged.
    /// </summary>
    private static JsonElement Resolve(JsonElement schemas, JsonElement schema) =>
        schema.TryGetProperty("$ref", out var reference) ? schemas.GetProperty(reference.GetString()!.Split('/')[^1]) : schema;

    /// <summary>Values at each documented bound (accepted) and just past it (refused); a bound past which nothing can be sent is left out.</summary>
    private static IEnumerable<(JsonNode Value, bool Inside)> BoundValues(string field, JsonElement schema)
    {
        // A minimum of 1 gives 1 as accepted and 0 as refused.
        if (Number(schema, "minimum") is { } minimum)
        {
            yield return (minimum, true);
            yield return (minimum - 1, false);
        }
        if (Number(schema, "maximum") is { } maximum)
        {
            yield return (maximum, true);
            // Adding 1 to long.MaxValue would wrap round to a negative number, so no value past
            // that bound is tried.
            if (maximum < long.MaxValue)
            {
                yield return (maximum + 1, false);
            }
        }
        // No text is shorter than zero characters, so a minLength of 0 is skipped. With 1, a
        // single character is accepted and the empty text refused.
        if (Number(schema, "minLength") is { } minLength && minLength > 0)
        {
            yield return (Text(field, (int)minLength), true);
            yield return (Text(field, (int)minLength - 1), false);
        }
        if (Number(schema, "maxLength") is { } maxLength)
        {
            yield return (Text(field, (int)maxLength), true);
            // Base64 grows four characters at a time. With one character more, Text would round
            // back down to the accepted length: 9 / 4 * 3 is 6 bytes, which is 8 characters again.
            yield return (Text(field, (int)maxLength + (field == "data" ? 4 : 1)), false);
        }
    }

    /// <summary>Text of a length, different each time (device ids and names must be new); base64 for the save's bytes.</summary>
    private static string Text(string field, int length)
    {
        if (field == "data")
        {
            // Three bytes become four characters, so a length divisible by 4 is met exactly
            // without padding: 8 gives 6 bytes and 8 characters.
            return Convert.ToBase64String(new byte[length / 4 * 3]);
        }
        // A Guid in "N" form has 32 characters, and one block beyond the whole ones is enough for
        // any length: 40 takes two blocks, 64 characters, cut to 40.
        var unique = string.Concat(Enumerable.Range(0, length / 32 + 1).Select(_ => Guid.NewGuid().ToString("N")));
        return unique[..length];
    }

    /// <summary>
    /// Save data at its limit would swamp a failure message, so 40 characters of the JSON are kept.
    /// </summary>
    private static string Shorten(JsonNode value) => value.ToJsonString() is { Length: > 40 } long_ ? long_[..40] + "..." : value.ToJsonString();

    /// <summary>
    /// Builds the request from the operation's description alone. A parameter or body without an
    /// example makes GetProperty throw, so a gap in the document fails the calling test. The caller
    /// disposes the response.
    /// </summary>
    private Task<HttpResponseMessage> SendExampleAsync(string method, string path, JsonElement operation, string? token,
        Func<JsonObject, JsonObject> change)
    {
        var url = path;
        var query = new List<string>();
        if (operation.TryGetProperty("parameters", out var parameters))
        {
            foreach (var parameter in parameters.EnumerateArray())
            {
                var example = parameter.GetProperty("example");
                // GetString drops the quotes of a text example; a number is taken as it is
                // written.
                var text = example.ValueKind == JsonValueKind.String ? example.GetString()! : example.GetRawText();
                var name = parameter.GetProperty("name").GetString()!;
                if (parameter.GetProperty("in").GetString() == "path")
                {
                    // Escaping keeps an example with a slash or a space inside its one path
                    // segment.
                    url = url.Replace("{" + name + "}", Uri.EscapeDataString(text), StringComparison.Ordinal);
                }
                else
                {
                    query.Add($"{name}={Uri.EscapeDataString(text)}");
                }
            }
        }
        if (query.Count > 0)
        {
            url += "?" + string.Join("&", query);
        }
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        // The token is attached where the document asks for it, so a protected route described as
        // open goes out without one and is refused.
        if (operation.TryGetProperty("security", out _))
        {
            request.Headers.Authorization = new("Bearer", token);
        }
        if (operation.TryGetProperty("requestBody", out var body))
        {
            // Parsed afresh on each call, so the callback may edit the object freely without
            // affecting the document or the next attempt.
            var example = JsonNode.Parse(body.GetProperty("content").GetProperty("application/json").GetProperty("example").GetRawText())!.AsObject();
            request.Content = Json.Raw(change(example).ToJsonString());
        }
        return Server.Http.SendAsync(request);
    }
}
