/*
 * Registers two transformers that run when the OpenAPI document is generated: one defines the
 * bearer scheme once for the whole document, the other makes single operations refer to it by the
 * same key. This only describes the API to readers and client generators; no token is checked
 * here.
 */
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Zorvex.Server.Api;

/// <summary>Adds the bearer session token to the OpenAPI document, required by every /api route but sign-in.</summary>
internal static class OpenApiSecurity
{
    private const string Scheme = "bearer";

    public static void Configure(OpenApiOptions options)
    {
        options.AddDocumentTransformer((document, _, _) =>
        {
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            document.Components.SecuritySchemes[Scheme] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = Scheme,
                Description = "The token of POST /api/v1/auth/device.",
            };
            return Task.CompletedTask;
        });
        options.AddOperationTransformer((operation, context, _) =>
        {
            // RelativePath carries no leading slash, so the prefixes tested have none either:
            // api/v1/auth/device stays open, while another path under api/ gets the requirement.
            var path = context.Description.RelativePath ?? "";
            if (path.StartsWith("api/", StringComparison.Ordinal) && !path.StartsWith("api/v1/auth/", StringComparison.Ordinal))
            {
                operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Scheme, context.Document)] = [] }];
            }
            return Task.CompletedTask;
        });
    }
}
