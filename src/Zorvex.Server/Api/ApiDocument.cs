using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Schema;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Options;

namespace Zorvex.Server.Api;

/// <summary>
/// The API's OpenAPI document, written from the routes as mapped: their methods, route and query parameters, the
/// bodies they accept and the answers they give (<c>Accepts</c> and <c>Produces</c>), with the bodies' schemas taken
/// from their generated JSON contracts. Every /api route but sign-in asks for the bearer session token.
/// </summary>
internal static class ApiDocument
{
    public const string Path = "/openapi/v1.json";
    private const string Scheme = "bearer";
    private const string SchemaRoot = "#/components/schemas/";
    private const string SignInRoute = "/api/v1/auth/device";

    public static void Map(IEndpointRouteBuilder app)
    {
        var document = new Lazy<byte[]>(() => Write(app.DataSources.SelectMany(s => s.Endpoints).OfType<RouteEndpoint>(),
            app.ServiceProvider.GetRequiredService<IOptions<JsonOptions>>().Value.SerializerOptions));
        app.MapGet(Path, () => Results.Bytes(document.Value, "application/json")).ExcludeFromDescription();
    }

    public static byte[] Write(IEnumerable<RouteEndpoint> endpoints, JsonSerializerOptions json)
    {
        var schemas = new Schemas(json);
        var paths = new JsonObject();
        foreach (var endpoint in endpoints.OrderBy(e => e.RoutePattern.RawText, StringComparer.Ordinal))
        {
            if (endpoint.Metadata.GetMetadata<IExcludeFromDescriptionMetadata>() is { ExcludeFromDescription: true }
                || endpoint.RoutePattern.RawText is not { } route
                || endpoint.Metadata.GetMetadata<HttpMethodMetadata>() is not { } methods)
            {
                continue;
            }
            var path = paths[route] as JsonObject ?? [];
            paths[route] = path;
            foreach (var method in methods.HttpMethods)
            {
                path[method.ToLowerInvariant()] = Operation(endpoint, route, schemas);
            }
        }
        var document = new JsonObject
        {
            ["openapi"] = "3.1.1",
            ["info"] = new JsonObject { ["title"] = "Zorvex games platform", ["version"] = "v1" },
            ["paths"] = paths,
            ["components"] = new JsonObject
            {
                ["schemas"] = schemas.Components,
                ["securitySchemes"] = new JsonObject
                {
                    [Scheme] = new JsonObject
                    {
                        ["type"] = "http",
                        ["scheme"] = Scheme,
                        ["description"] = "The token of POST /api/v1/auth/device.",
                    },
                },
            },
        };
        return System.Text.Encoding.UTF8.GetBytes(document.ToJsonString());
    }

    private static JsonObject Operation(RouteEndpoint endpoint, string route, Schemas schemas)
    {
        var operation = new JsonObject();
        var parameters = new JsonArray();
        foreach (var parameter in endpoint.RoutePattern.Parameters)
        {
            parameters.Add((JsonNode)new JsonObject
            {
                ["name"] = parameter.Name,
                ["in"] = "path",
                ["required"] = true,
                ["schema"] = new JsonObject { ["type"] = "string" },
            });
        }
        foreach (var binding in endpoint.Metadata.GetOrderedMetadata<IParameterBindingMetadata>())
        {
            if (binding.HasTryParse && endpoint.RoutePattern.GetParameter(binding.Name) is null)
            {
                parameters.Add((JsonNode)new JsonObject
                {
                    ["name"] = binding.Name,
                    ["in"] = "query",
                    ["required"] = !binding.IsOptional,
                    ["schema"] = schemas.Of(binding.ParameterInfo.ParameterType),
                });
            }
        }
        if (parameters.Count > 0)
        {
            operation["parameters"] = parameters;
        }
        if (endpoint.Metadata.GetMetadata<IAcceptsMetadata>() is { RequestType: { } body } accepts)
        {
            operation["requestBody"] = new JsonObject
            {
                ["required"] = !accepts.IsOptional,
                ["content"] = Content(accepts.ContentTypes, body, schemas),
            };
        }
        var responses = new JsonObject();
        foreach (var produces in endpoint.Metadata.GetOrderedMetadata<IProducesResponseTypeMetadata>())
        {
            var status = produces.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var response = new JsonObject { ["description"] = ReasonPhrases.GetReasonPhrase(produces.StatusCode) };
            if (produces.Type is { } type && type != typeof(void))
            {
                response["content"] = Content(produces.ContentTypes, type, schemas);
            }
            responses[status] = response;
        }
        operation["responses"] = responses;
        if (route.StartsWith("/api/", StringComparison.Ordinal) && route != SignInRoute)
        {
            operation["security"] = new JsonArray(new JsonObject { [Scheme] = new JsonArray() });
        }
        return operation;
    }

    private static JsonObject Content(IEnumerable<string> contentTypes, Type type, Schemas schemas)
    {
        var content = new JsonObject();
        foreach (var contentType in contentTypes.DefaultIfEmpty("application/json"))
        {
            content[contentType] = new JsonObject
            {
                ["schema"] = contentType == "application/octet-stream"
                    ? new JsonObject { ["type"] = "string", ["format"] = "binary" }
                    : schemas.Of(type),
            };
        }
        return content;
    }

    /// <summary>The schemas of the API's own records, each once under components and referred to by name.</summary>
    private sealed class Schemas(JsonSerializerOptions json)
    {
        private readonly HashSet<Type> written = [];

        public JsonObject Components { get; } = [];

        public JsonNode Of(Type type)
        {
            if (!IsComponent(type))
            {
                return Export(type);
            }
            Add(type);
            return Reference(type);
        }

        private void Add(Type type)
        {
            if (written.Add(type))
            {
                Components[type.Name] = Export(type, type);
            }
        }

        private JsonNode Export(Type type, Type? component = null) => json.GetTypeInfo(type).GetJsonSchemaAsNode(new JsonSchemaExporterOptions
        {
            TreatNullObliviousAsNonNullable = true,
            TransformSchemaNode = (context, schema) =>
            {
                var nested = context.TypeInfo.Type;
                if (nested == component || !IsComponent(nested) || context.TypeInfo.Kind != JsonTypeInfoKind.Object)
                {
                    return schema;
                }
                Add(nested);
                var reference = Reference(nested);
                return context.PropertyInfo is { IsGetNullable: true }
                    ? new JsonObject { ["oneOf"] = new JsonArray(new JsonObject { ["type"] = "null" }, reference) }
                    : reference;
            },
        });

        private static bool IsComponent(Type type) => type.Namespace == typeof(ApiDocument).Namespace && type.IsClass;

        private static JsonObject Reference(Type type) => new() { ["$ref"] = SchemaRoot + type.Name };
    }
}
