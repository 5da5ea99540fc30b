/*
 * Answers failed requests with a JSON envelope and a matching HTTP status. Configure adds one
 * middleware around the handlers that run after it, so what they throw arrives in its catch
 * clauses. Failures pass through WriteFailureAsync and successes through WriteSuccessAsync, and
 * both end in WriteEnvelopeAsync, which sets the content type and writes the body. A reply can be
 * replaced only until the response has started; after that, exceptions travel on to the server,
 * except a cancellation caused by the client leaving.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace PanelDiary.Server.Api;

/// <summary>Middleware that turns every failure into a reply envelope: no stack trace ever reaches a client.</summary>
internal static class ApiPipeline
{
    public static void Configure(WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PanelDiary.Server.Requests");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (ApiFailure failure) when (!context.Response.HasStarted)
            {
                // The message reaches the client unchanged, so an ApiFailure must carry only text
                // fit for clients.
                await WriteFailureAsync(context, failure.HttpStatus, failure.Message);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? "The request body is larger than the server accepts."
                    : "The request could not be read.";
                await WriteFailureAsync(context, e.StatusCode, message);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                // Exception details go to the log alone; the client gets a fixed text.
                logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
                await WriteFailureAsync(context, StatusCodes.Status500InternalServerError, "The server could not handle the request.");
            }

            // Routing answers unknown paths and wrong verbs with an empty body; give those an envelope too.
            if (!context.Response.HasStarted && context.Response.StatusCode >= 400 && context.Response.ContentType is null)
            {
                // A null content type means no reply was written. A HEAD request refused above has
                // no body either, but its content type is set, so it does not come here again.
                var message = context.Response.StatusCode switch
                {
                    StatusCodes.Status404NotFound => $"Unknown path: {context.Request.Method} {context.Request.Path}",
                    StatusCodes.Status405MethodNotAllowed => $"{context.Request.Path} does not answer {context.Request.Method}.",
                    _ => $"The request failed with HTTP status {context.Response.StatusCode}.",
                };
                await WriteFailureAsync(context, context.Response.StatusCode, message);
            }
        });
    }

    public static async Task WriteFailureAsync(HttpContext context, int httpStatus, string message)
    {
        // Clear also resets the status and headers, so both are set after it. It throws once the
        // response has started, so callers check HasStarted first.
        context.Response.Clear();
        context.Response.StatusCode = httpStatus;
        await WriteEnvelopeAsync(context, new ServerResponse
        {
            Data = null,
            Status = new Status { ResponseStatus = ServerResponse.Failure, ResponseMessage = message },
        });
    }

    /// <summary>
    /// Leaves the status code as it stands, 200 unless it was set before.
    /// </summary>
    public static Task WriteSuccessAsync(HttpContext context, object data) =>
        WriteEnvelopeAsync(context, new ServerResponse
        {
            Data = data,
            Status = new Status { ResponseStatus = ServerResponse.Success, ResponseMessage = "OK" },
        });

    private static async Task WriteEnvelopeAsync(HttpContext context, ServerResponse envelope)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        // A reply to HEAD carries headers without a body.
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        await JsonSerializer.SerializeAsync(context.Response.Body, envelope, PanelJson.Context.ServerResponse, context.RequestAborted);
    }
}
