using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;

namespace Squish.RewardServer.Pipeline;

/// <summary>
/// Turns an HTTP request into an envelope answer: reads the entries, checks app key, signature and timestamp,
/// then in one transaction counts the request against the user's rate, refuses replays of state changes,
/// finds the user and runs the endpoint.
/// </summary>
internal sealed class RequestPipeline(ServerContext server, ILogger logger)
{
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// Bodies above <see cref="MaxBodyBytes"/> but below this are read to their end before the refusal is sent, so the
    /// client receives the envelope instead of a reset connection; larger ones are cut off by the web server.
    /// </summary>
    public const int DrainLimitBytes = 1024 * 1024;

    private static readonly JsonSerializerOptions jsonOptions = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };
    private static readonly object emptyData = new { };

    public async Task HandleAsync(HttpContext http, EndpointDefinition endpoint)
    {
        try
        {
            SignedFields fields = endpoint.IsPost
                ? SignedFields.FromJson(await ReadBodyAsync(http.Request))
                : SignedFields.FromQuery(http.Request.QueryString.Value ?? "");
            var data = await ProcessAsync(endpoint, fields, server.PublicBase, http.RequestAborted);
            await WriteEnvelopeAsync(http.Response, StatusCodes.Status200OK, ReqCode.Success, "success", data);
        }
        catch (Refusal refusal)
        {
            if (refusal.IsWorthAWarning)
                logger.LogWarning("{Path} refused: {Code} {Message}", endpoint.Path, refusal.Code, refusal.Message);
            else if (server.Options.LogRequests)
                logger.LogInformation("{Path} refused: {Code} {Message}", endpoint.Path, refusal.Code, refusal.Message);
            await WriteEnvelopeAsync(http.Response, StatusCodes.Status200OK, refusal.Code, refusal.Message, emptyData);
        }
        catch (BodyTooLarge)
        {
            await WriteEnvelopeAsync(http.Response, StatusCodes.Status413PayloadTooLarge, ReqCode.ParameterError,
                "The request body is too large", emptyData);
        }
        catch (BodyIncomplete incomplete)
        {
            logger.LogWarning("{Path} refused: {Message}", endpoint.Path, incomplete.Message);
            await TryWriteEnvelopeAsync(http.Response, incomplete.Status, ReqCode.ParameterError, incomplete.Message);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
    }

    internal async Task<object> ProcessAsync(EndpointDefinition endpoint, SignedFields fields, string publicBase, CancellationToken cancel)
    {
        if (!fields.TryGet("appKey", out var appKeyField) || appKeyField.Text.Length == 0)
            throw new Refusal(ReqCode.ParameterError, "Missing parameter 'appKey'");
        var app = server.FindApp(appKeyField.Text) ?? throw new Refusal(ReqCode.NoPermission, "Unknown app key");
        if (!fields.TryGet(RequestSignature.SignKey, out var signField) || signField.Text.Length == 0)
            throw new Refusal(ReqCode.SignError, "The request is not signed");
        if (!RequestSignature.Matches(signField.Text, RequestSignature.Compute(fields.All, app.AppSecret)))
            throw new Refusal(ReqCode.SignError, "The signature does not match");
        if (!fields.TryGet(RequestSignature.TimestampKey, out var timestampField)
            || !long.TryParse(timestampField.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var timestamp))
            throw new Refusal(ReqCode.ParameterError, "Missing or malformed parameter 'timestamp'");

        var now = server.Clock.GetUtcNow();
        var nowUnix = now.ToUnixTimeSeconds();
        var tolerance = server.Options.TimestampToleranceSeconds;
        if (endpoint.ChecksClock && Math.Abs(timestamp - nowUnix) > tolerance)
            throw new Refusal(ReqCode.RequestTimedOut, "The request time is too far from the server time; please sync the clock");

        string? userId = fields.TryGet("userId", out var userField) && userField.Text.Length > 0 ? userField.Text : null;
        var request = new RequestContext(server, fields, app.AppKey, userId, now, publicBase);
        var guard = new RequestGuard(endpoint, userId, endpoint.Path + "\n" + signField.Text, timestamp + tolerance + 1, nowUnix,
            server.Options.MaxRequestsPerUserPerSecond);
        // A malformed change takes the common road below, which refuses it after the same checks and counts it the same way.
        if (endpoint.AsOneChange is { } read && userId is not null && TryRead(read, request) is { Delta: not 0 } change)
        {
            var outcome = await guard.ChangeAsync(server.Store, change, now, cancel);
            // Counted and remembered in that step whatever the outcome, so a refusal needs no second transaction.
            guard.Enforce(outcome.Count, outcome.Fresh);
            request.User = CheckUser(outcome.User, userId, endpoint.Access);
            return change.Answer(outcome.Changed);
        }
        try
        {
            return await server.Store.TransactAsync(session =>
            {
                var lookup = guard.Apply(session, enforce: true);
                if (endpoint.Access != EndpointAccess.Anonymous)
                    request.User = CheckUser(lookup.Done ? lookup.User : session.FindUser(userId ?? ""), userId, endpoint.Access);
                return endpoint.Work(request, session);
            }, cancel);
        }
        catch (Refusal)
        {
            // The refused work was rolled back; the request itself still counts and may not be replayed.
            await server.Store.TransactAsync(session =>
            {
                guard.Apply(session, enforce: false);
                return true;
            }, CancellationToken.None);
            throw;
        }
    }

    private static BalanceChange? TryRead(Func<RequestContext, BalanceChange> read, RequestContext request)
    {
        try
        {
            return read(request);
        }
        catch (Refusal)
        {
            return null;
        }
    }

    private static UserRecord CheckUser(UserRecord? found, string? userId, EndpointAccess access)
    {
        if (userId is null)
            throw new Refusal(ReqCode.NotLoggedIn, "Please log in first");
        var user = found ?? throw new Refusal(ReqCode.NotLoggedIn, "Unknown user, please log in again");
        if (access == EndpointAccess.UserChange && user.Flags.IsBlock)
            throw new Refusal(ReqCode.BeenLocked, "This account has been locked");
        return user;
    }

    private sealed class RequestGuard(EndpointDefinition endpoint, string? userId, string fingerprint, long rememberUntil, long nowUnix, int ratePerSecond)
    {
        /// <summary>Counts and remembers the request; a change a user asks for looks the user up in the same step.</summary>
        public (bool Done, UserRecord? User) Apply(IRewardSession session, bool enforce)
        {
            var change = endpoint.Access == EndpointAccess.UserChange;
            int count = 0;
            bool fresh = true;
            (bool Done, UserRecord? User) lookup = (false, null);
            if (userId is not null && change && enforce)
            {
                (count, fresh, var user) = session.CountRememberAndFindUser(userId, nowUnix, fingerprint, rememberUntil);
                lookup = (true, user);
            }
            else if (userId is not null && change)
                (count, fresh) = session.CountAndRemember(userId, nowUnix, fingerprint, rememberUntil);
            else if (userId is not null)
                count = session.CountRequest(userId, nowUnix);
            else if (change)
                fresh = session.TryRememberRequest(fingerprint, rememberUntil, nowUnix);
            if (enforce)
                Enforce(count, fresh);
            return lookup;
        }

        /// <summary>A user's balance change, counted, remembered and made (when allowed) in one step of the store.</summary>
        public Task<AskedChange> ChangeAsync(IRewardStore store, BalanceChange change, DateTimeOffset now, CancellationToken cancel) =>
            store.ChangeAskedForAsync(userId!, nowUnix, fingerprint, rememberUntil, ratePerSecond, change.Asset, change.Delta, change.Source, now, cancel);

        public void Enforce(int count, bool fresh)
        {
            if (count > ratePerSecond)
                throw new Refusal(ReqCode.RequestTooFast, "Too many requests, please slow down");
            if (!fresh)
                throw new Refusal(ReqCode.RequestTooFast, "This request was already received");
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
            await DrainAndRefuseAsync(request);
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        while (true)
        {
            int read;
            try
            {
                read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                throw new BodyTooLarge();
            }
            catch (BadHttpRequestException e) when (!request.HttpContext.RequestAborted.IsCancellationRequested)
            {
                throw new BodyIncomplete(e.StatusCode == StatusCodes.Status408RequestTimeout
                    ? (e.StatusCode, "The request body arrived too slowly")
                    : (StatusCodes.Status400BadRequest, "The request body ended before its declared length"));
            }
            if (read == 0)
                break;
            if (buffer.Length + read > MaxBodyBytes)
                await DrainAndRefuseAsync(request);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static async Task DrainAndRefuseAsync(HttpRequest request)
    {
        var chunk = new byte[4096];
        try
        {
            while (await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted) > 0)
            {
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Beyond the drain limit: the web server closes the connection after the refusal.
        }
        throw new BodyTooLarge();
    }

    private sealed class BodyTooLarge : Exception;

    /// <summary>A body that stopped coming: cut short, or too slow for the web server's minimum data rate.</summary>
    private sealed class BodyIncomplete((int Status, string Message) why) : Exception(why.Message)
    {
        public int Status { get; } = why.Status;
    }

    /// <summary>Answers a client whose connection may already be half gone; a failure to deliver is not an error.</summary>
    private static async Task TryWriteEnvelopeAsync(HttpResponse response, int status, ReqCode code, string message)
    {
        if (response.HasStarted)
            return;
        try
        {
            await WriteEnvelopeAsync(response, status, code, message, emptyData);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public static Task WriteEnvelopeAsync(HttpResponse response, int status, ReqCode code, string message, object data)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        var body = JsonSerializer.SerializeToUtf8Bytes(new Envelope((int)code, message, message, data), jsonOptions);
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body).AsTask();
    }

    private sealed record Envelope(int code, string msg, string msgEn, object data);
}
