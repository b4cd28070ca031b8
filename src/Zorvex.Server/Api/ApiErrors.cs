using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;

namespace Zorvex.Server.Api;

/// <summary>
/// Turns refusals and failures into JSON error bodies: <see cref="ApiException"/>, the server's own bad-request
/// errors (such as 413 for a body over the limit), a database that cannot be reached (503 with Retry-After),
/// unexpected faults (500, details only in the log), and empty error responses of the framework (unknown route,
/// wrong method).
/// </summary>
internal sealed class ApiErrorMiddleware(RequestDelegate next, ILogger<ApiErrorMiddleware> logger)
{
    public const int StorageRetryAfterSeconds = 5;

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiException e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            if (e.RetryAfterSeconds is { } seconds)
            {
                context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            context.Response.StatusCode = e.Status;
            await ApiErrors.WriteBodyAsync(context, e.Code, e.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            var tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await ApiErrors.WriteAsync(context, e.StatusCode, tooLarge ? "payload_too_large" : "bad_request",
                tooLarge ? "The request body is too large." : e.Message);
        }
        catch (DbException e) when (!context.Response.HasStarted)
        {
            // The database went away or refuses writes: the request may work again later, and one line says why.
            logger.LogError("Request {Method} {Path} failed: storage unavailable: {Reason}", context.Request.Method,
                LogText.Escape(context.Request.Path.ToString()), LogText.Escape(e.Message));
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = StorageRetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ApiErrors.WriteBodyAsync(context, "storage_unavailable", "The server's storage cannot be reached; try again in a moment.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            logger.LogDebug("Request {Path} cancelled by the client", LogText.Escape(context.Request.Path.ToString()));
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, LogText.Escape(context.Request.Path.ToString()));
            await ApiErrors.WriteAsync(context, StatusCodes.Status500InternalServerError, "internal_error", "The server could not complete the request.");
        }
    }
}

/// <summary>
/// Refuses request lines and headers over the usual web-server limits with a JSON body. The web server's own limits
/// are set a few times higher, so that only requests far beyond these reach its bare refusals.
/// </summary>
internal sealed class RequestSizeMiddleware(RequestDelegate next)
{
    public const int MaxTargetLength = 8 * 1024;
    public const int MaxHeadersBytes = 32 * 1024;
    public const int ServerLimitFactor = 4;

    public Task InvokeAsync(HttpContext context)
    {
        var target = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "";
        if (target.Length > MaxTargetLength)
        {
            return ApiErrors.WriteAsync(context, StatusCodes.Status414UriTooLong, "uri_too_long",
                $"The request address is longer than {MaxTargetLength} characters.");
        }
        long headerBytes = 0;
        foreach (var (name, values) in context.Request.Headers)
        {
            headerBytes += name.Length + 4;
            foreach (var value in values)
            {
                headerBytes += value?.Length ?? 0;
            }
        }
        if (headerBytes > MaxHeadersBytes)
        {
            return ApiErrors.WriteAsync(context, StatusCodes.Status431RequestHeaderFieldsTooLarge, "headers_too_large",
                $"The request headers are larger than {MaxHeadersBytes} bytes.");
        }
        return next(context);
    }
}

internal static class ApiErrors
{
    public static Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        context.Response.Clear();
        context.Response.StatusCode = status;
        return WriteBodyAsync(context, code, message);
    }

    /// <summary>Writes the error body, keeping the status and headers already set.</summary>
    public static Task WriteBodyAsync(HttpContext context, string code, string message)
    {
        return context.Response.WriteAsJsonAsync(new ErrorResponse(code, message), JsonBody.TypeInfo<ErrorResponse>(context), cancellationToken: context.RequestAborted);
    }

    /// <summary>Body for a framework error response that has none.</summary>
    public static Task WriteForStatusAsync(HttpContext context)
    {
        var status = context.Response.StatusCode;
        var (code, message) = Describe(status);
        return WriteAsync(context, status, code, message);
    }

    /// <summary>The error code and message of an answer that has only its status.</summary>
    public static (string Code, string Message) Describe(int status) => status switch
    {
        StatusCodes.Status400BadRequest => ("bad_request", "The request is malformed."),
        StatusCodes.Status401Unauthorized => ("unauthorized", "A valid session token is required."),
        StatusCodes.Status404NotFound => ("not_found", "There is nothing at this address."),
        StatusCodes.Status405MethodNotAllowed => ("method_not_allowed", "This address does not accept that method."),
        StatusCodes.Status413PayloadTooLarge => ("payload_too_large", "The request body is too large."),
        StatusCodes.Status414UriTooLong => ("uri_too_long", "The request address is too long."),
        StatusCodes.Status431RequestHeaderFieldsTooLarge => ("headers_too_large", "The request headers are too large."),
        StatusCodes.Status415UnsupportedMediaType => ("unsupported_media_type", "Send the body as application/json."),
        StatusCodes.Status429TooManyRequests => ("rate_limited", "Too many requests; try again later."),
        StatusCodes.Status408RequestTimeout => ("request_timeout", "The request took too long to arrive."),
        _ => ("error", "The request failed."),
    };
}

/// <summary>
/// Reads a JSON request body; anything that is not valid JSON for the type answers 400 naming what is wrong: the
/// field missing, or the field whose value has the wrong type or form.
/// </summary>
internal static class JsonBody
{
    public static async Task<T> ReadAsync<T>(HttpContext context) where T : class
    {
        if (!context.Request.HasJsonContentType())
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "Send the body as application/json.");
        }
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        var typeInfo = TypeInfo<T>(context);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(body.GetBuffer().AsSpan(0, (int)body.Length), typeInfo);
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest("invalid_json", Explain(e, body.GetBuffer().AsMemory(0, (int)body.Length), typeInfo));
        }
        return value ?? throw ApiException.BadRequest("invalid_json", "The body must be a JSON object.");
    }

    /// <summary>The generated contract of <typeparamref name="T"/> under the host's JSON settings.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>(HttpContext context) =>
        (JsonTypeInfo<T>)context.RequestServices.GetRequiredService<IOptions<JsonOptions>>().Value.SerializerOptions.GetTypeInfo(typeof(T));

    private static string Explain(JsonException e, ReadOnlyMemory<byte> body, JsonTypeInfo typeInfo)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return $"The body is not valid JSON (at {e.Path ?? "$"}, line {e.LineNumber + 1}).";
        }
        using (document)
        {
            if (e.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal))
            {
                var field = path[2..].Split('.', '[')[0];
                return $"'{field}' has a value of the wrong type or form (at {path}).";
            }
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "The body must be a JSON object.";
            }
            var given = document.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            var missing = typeInfo.Properties.Where(p => p.IsRequired && !given.Contains(p.Name)).Select(p => $"'{p.Name}'").ToList();
            return missing.Count > 0
                ? $"{string.Join(", ", missing)} {(missing.Count == 1 ? "is" : "are")} required."
                : $"The body is not valid JSON for this request (at {e.Path ?? "$"}).";
        }
    }
}
