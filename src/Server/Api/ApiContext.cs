using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Server.Accounts;

namespace Server.Api;

/// <summary>What a handler of the common base gets: the form, the clock and, on token paths, the checked account.</summary>
public sealed class ApiContext
{
    public HttpContext Http { get; init; }
    public IFormCollection Form { get; init; }
    public long Now { get; init; }
    public AccountRow Account { get; set; }

    /// <summary>
    /// The read connection the token check opened, kept for the path's own reads on paths that ask for it (one
    /// connection per request rather than one per query); null elsewhere. Released before the answer is written.
    /// </summary>
    public System.Data.Common.DbConnection Reader { get; set; }

    public async ValueTask ReleaseReaderAsync()
    {
        var c = Reader;
        Reader = null;
        if (c != null) await c.DisposeAsync();
    }

    public string Get(string name) =>
        Form != null && Form.TryGetValue(name, out StringValues v) && v.Count > 0 ? v[0] : null;

    /// <summary>A refusal naming every listed field that the form lacks, or null when all are there.</summary>
    public Answer Require(params string[] names)
    {
        List<string> missing = null;
        foreach (var n in names)
            if (Get(n) == null) (missing ??= new()).Add(n);
        return missing == null ? null : new Answer(ResultCodes.MissingField, "missing field: " + string.Join(", ", missing));
    }

    public bool TryInt(string name, out int value, out Answer error, int min = int.MinValue, int max = int.MaxValue)
    {
        error = null;
        var s = Get(name);
        if (!int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value)
            || value < min || value > max)
        {
            error = new Answer(ResultCodes.BadField, $"{name} must be a whole number from {min} to {max}");
            return false;
        }
        return true;
    }
}

public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNamingPolicy = null,
        // Korean, Chinese and Japanese texts go out as they are rather than as \u escapes; HTML-sensitive characters stay escaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    /// <summary>
    /// Reads the request's URL-encoded form; an unreadable, oversized or non-form body is answered here with its JSON
    /// refusal and gives null.
    /// </summary>
    public static async Task<IFormCollection> ReadFormOrRefuse(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await Write(ctx, new Answer(ResultCodes.BadBody, "the body must be a URL-encoded form"), StatusCodes.Status400BadRequest);
            return null;
        }
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException && !ctx.RequestAborted.IsCancellationRequested)
        {
            var tooLarge = e is BadHttpRequestException { StatusCode: 413 } || e is InvalidDataException && e.Message.Contains("limit");
            await Write(ctx, tooLarge
                    ? new Answer(ResultCodes.BodyTooLarge, "the form is larger than allowed")
                    : new Answer(ResultCodes.BadBody, "the form could not be read"),
                tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest);
            return null;
        }
    }

    public static Task Write(HttpContext ctx, Answer answer, int status = StatusCodes.Status200OK)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(answer, answer.GetType(), Options, "application/json; charset=utf-8", ctx.RequestAborted);
    }
}
