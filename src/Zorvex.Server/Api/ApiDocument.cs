/*
 * Builds the OpenAPI JSON once, on the first request for it, and serves the same bytes afterwards.
 * Write walks the mapped endpoints and has Operation describe each route and method from its
 * metadata. Every operation shares one Schemas object, which hands back a schema or a reference
 * and collects the referred records as it goes, so its components are complete only after the last
 * operation. Limits come from the ApiFields rules and are written over the exported schemas by
 * Apply.
 */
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
/// The API's OpenAPI document, written from the routes as mapped: their names (the operation ids), methods, route and
/// query parameters, the bodies they accept and the answers they give (<c>Accepts</c> and <c>Produces</c>), with the
/// bodies' schemas taken from their generated JSON contracts and every range the server enforces from
/// <see cref="ApiFields"/>; each body and parameter has an example that the server accepts. Every /api route but
/// sign-in asks for the bearer session token.
/// </summary>
internal static class ApiDocument
{
    public const string Path = "/openapi/v1.json";
    private const string Scheme = "bearer";
    private const string SchemaRoot = "#/components/schemas/";
    /// <summary>
    /// Must equal the raw text of the mapped sign-in route; otherwise Operation would document
    /// sign-in as needing the token it hands out.
    /// </summary>
    private const string SignInRoute = "/api/v1/auth/device";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Lazy puts off reading the endpoints until the first request, so routes mapped after this
        // call are included. It also keeps an exception: if Write throws, later requests get the
        // same failure until a restart.
        var document = new Lazy<byte[]>(() => Write(app.DataSources.SelectMany(s => s.Endpoints).OfType<RouteEndpoint>(),
            app.ServiceProvider.GetRequiredService<IOptions<JsonOptions>>().Value.SerializerOptions,
            app.ServiceProvider.GetRequiredService<GamesCatalog>(),
            app.ServiceProvider.GetRequiredService<ServerSettings>().GamesPlatform.MaxSaveDataBytes));
        app.MapGet(Path, () => Results.Bytes(document.Value, "application/json")).ExcludeFromDescription();
    }

    public static byte[] Write(IEnumerable<RouteEndpoint> endpoints, JsonSerializerOptions json, GamesCatalog catalog, int maxSaveDataBytes)
    {
        var schemas = new Schemas(json, ApiFields.Bodies(catalog, maxSaveDataBytes));
        var examples = new ApiExamples(catalog);
        var paths = new JsonObject();
        // Ordinal order keeps the document the same however the routes were mapped.
        foreach (var endpoint in endpoints.OrderBy(e => e.RoutePattern.RawText, StringComparer.Ordinal))
        {
            // An endpoint without a route text or without HTTP methods has no place in the
            // document, and neither has one excluded on purpose, such as the document's own route.
            if (endpoint.Metadata.GetMetadata<IExcludeFromDescriptionMetadata>() is { ExcludeFromDescription: true }
                || endpoint.RoutePattern.RawText is not { } route
                || endpoint.Metadata.GetMetadata<HttpMethodMetadata>() is not { } methods)
            {
                continue;
            }
            // Endpoints with one route but different methods share a path item: a GET and a PUT
            // mapped separately become two keys of the same object.
            var path = paths[route] as JsonObject ?? [];
            paths[route] = path;
            foreach (var method in methods.HttpMethods)
            {
                path[method.ToLowerInvariant()] = Operation(endpoint, route, schemas, examples);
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

    private static JsonObject Operation(RouteEndpoint endpoint, string route, Schemas schemas, ApiExamples examples)
    {
        var operation = new JsonObject();
        if (endpoint.Metadata.GetMetadata<IEndpointNameMetadata>() is { } name)
        {
            operation["operationId"] = name.EndpointName;
        }
        var parameters = new JsonArray();
        foreach (var parameter in endpoint.RoutePattern.Parameters)
        {
            // Route values are described as strings whatever type the handler parses them into;
            // only a Path rule narrows them.
            var schema = new JsonObject { ["type"] = "string" };
            Constrain(schema, FieldPlace.Path, parameter.Name);
            parameters.Add((JsonNode)new JsonObject
            {
                ["name"] = parameter.Name,
                ["in"] = "path",
                ["required"] = true,
                ["schema"] = schema,
                ["example"] = examples.Parameter(route, parameter.Name),
            });
        }
        foreach (var binding in endpoint.Metadata.GetOrderedMetadata<IParameterBindingMetadata>())
        {
            // A handler parameter that parses from text and is not in the route pattern is taken
            // as a query parameter. The route's own parameters are already listed above and would
            // otherwise appear twice.
            if (binding.HasTryParse && endpoint.RoutePattern.GetParameter(binding.Name) is null)
            {
                var schema = schemas.Of(binding.ParameterInfo.ParameterType);
                // The limits are written into the node itself, which works because the export
                // gives a new node for each parameter.
                Constrain(schema.AsObject(), FieldPlace.Query, binding.Name);
                parameters.Add((JsonNode)new JsonObject
                {
                    ["name"] = binding.Name,
                    ["in"] = "query",
                    ["required"] = !binding.IsOptional,
                    ["schema"] = schema,
                    ["example"] = examples.Parameter(route, binding.Name),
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
                ["content"] = Content(accepts.ContentTypes, body, schemas, examples.Body(body)),
            };
        }
        var responses = new JsonObject();
        // Keyed by status, so of two declarations for the same status the later one replaces the
        // earlier.
        foreach (var produces in endpoint.Metadata.GetOrderedMetadata<IProducesResponseTypeMetadata>())
        {
            var status = produces.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var response = new JsonObject { ["description"] = ReasonPhrases.GetReasonPhrase(produces.StatusCode) };
            // An answer declared without a type, or with void, keeps its description but gets no
            // content.
            if (produces.Type is { } type && type != typeof(void))
            {
                response["content"] = Content(produces.ContentTypes, type, schemas, null);
            }
            responses[status] = response;
        }
        operation["responses"] = responses;
        if (route.StartsWith("/api/", StringComparison.Ordinal) && route != SignInRoute)
        {
            // The empty array is the list of scopes, which a bearer scheme of type http leaves
            // empty.
            operation["security"] = new JsonArray(new JsonObject { [Scheme] = new JsonArray() });
        }
        return operation;
    }

    private static JsonObject Content(IEnumerable<string> contentTypes, Type type, Schemas schemas, JsonNode? example)
    {
        var content = new JsonObject();
        // Metadata that names no content type is documented as JSON.
        foreach (var contentType in contentTypes.DefaultIfEmpty("application/json"))
        {
            var media = new JsonObject
            {
                ["schema"] = contentType == "application/octet-stream"
                    ? new JsonObject { ["type"] = "string", ["format"] = "binary" }
                    : schemas.Of(type),
            };
            if (example is not null)
            {
                // A JsonNode can have only one parent, so adding the same example under a second
                // content type would throw without the copy.
                media["example"] = example.DeepClone();
            }
            content[contentType] = media;
        }
        return content;
    }

    /// <summary>The rule of a route or query parameter, when it has one.</summary>
    private static void Constrain(JsonObject schema, FieldPlace place, string name)
    {
        // Rules match on place and name alone, not on the route, so one rule covers every route
        // with a parameter of that name.
        if (ApiFields.Parameters.FirstOrDefault(r => r.Place == place && r.Name == name) is { } rule)
        {
            Apply(rule, schema);
        }
    }

    /// <summary>
    /// Writes only the limits the rule sets; a keyword the schema already has is replaced,
    /// including its description.
    /// </summary>
    private static void Apply(FieldRule rule, JsonObject schema)
    {
        if (rule.MinLength is { } minLength)
        {
            schema["minLength"] = minLength;
        }
        if (rule.MaxLength is { } maxLength)
        {
            schema["maxLength"] = maxLength;
        }
        if (rule.Minimum is { } minimum)
        {
            schema["minimum"] = minimum;
        }
        if (rule.Maximum is { } maximum)
        {
            schema["maximum"] = maximum;
        }
        if (rule.Note is { } note)
        {
            schema["description"] = note;
        }
    }

    /// <summary>The schemas of the API's own records, each once under components and referred to by name.</summary>
    private sealed class Schemas(JsonSerializerOptions json, IReadOnlyDictionary<Type, FieldRule[]> rules)
    {
        private readonly HashSet<Type> written = [];

        public JsonObject Components { get; } = [];

        public JsonNode Of(Type type)
        {
            // Types that are not components, such as numbers and strings, are written out where
            // they are used.
            if (!IsComponent(type))
            {
                return Export(type);
            }
            Add(type);
            return Reference(type);
        }

        private void Add(Type type)
        {
            // Marked before the export, because the export can come back here. With two records
            // that hold each other, exporting A adds B, whose export meets A again; A is already
            // marked, so it gets only a reference. Marking afterwards would recurse without end.
            if (written.Add(type))
            {
                var schema = Export(type, type);
                if (rules.TryGetValue(type, out var fields) && schema["properties"] is JsonObject properties)
                {
                    foreach (var rule in fields)
                    {
                        // Rule names must be the JSON property names. One that matches no property
                        // stops the whole document, so a renamed field cannot silently lose its
                        // limits.
                        Apply(rule, properties[rule.Name]?.AsObject()
                            ?? throw new InvalidOperationException($"{type.Name} has no property '{rule.Name}' for its rule."));
                    }
                }
                Components[type.Name] = schema;
            }
        }

        /// <summary>
        /// The component argument is the record being exported in its own right, which must stay
        /// written out; other component records met inside it are swapped for references. Types
        /// without nullability annotations count as not nullable.
        /// </summary>
        private JsonNode Export(Type type, Type? component = null) => json.GetTypeInfo(type).GetJsonSchemaAsNode(new JsonSchemaExporterOptions
        {
            TreatNullObliviousAsNonNullable = true,
            TransformSchemaNode = (context, schema) =>
            {
                var nested = context.TypeInfo.Type;
                // A component type whose contract is not a plain object, such as a collection or
                // one with its own converter, also stays inline.
                if (nested == component || !IsComponent(nested) || context.TypeInfo.Kind != JsonTypeInfoKind.Object)
                {
                    return schema;
                }
                Add(nested);
                var reference = Reference(nested);
                // Replacing the node drops the null the exporter had allowed, so a nullable
                // property gets it back as a choice between null and the reference. List elements
                // have no PropertyInfo and get the plain reference.
                return context.PropertyInfo is { IsGetNullable: true }
                    ? new JsonObject { ["oneOf"] = new JsonArray(new JsonObject { ["type"] = "null" }, reference) }
                    : reference;
            },
        });

        /// <summary>
        /// Classes of exactly this namespace; enums, structs and types of nested namespaces are
        /// left inline.
        /// </summary>
        private static bool IsComponent(Type type) => type.Namespace == typeof(ApiDocument).Namespace && type.IsClass;

        /// <summary>
        /// Points at the key Add stores under, the type's short name, so the two must change
        /// together.
        /// </summary>
        private static JsonObject Reference(Type type) => new() { ["$ref"] = SchemaRoot + type.Name };
    }
}
