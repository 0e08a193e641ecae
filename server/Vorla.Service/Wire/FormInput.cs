using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Vorla.Service.Wire;

/// <summary>
/// The fields of a URL-encoded form body, read with hard limits: the body size is bounded by the
/// server, and every value by the limit given here. A body of another content type reads as an
/// empty form. (The session report reads its one large field with <see cref="ReportBody"/>.)
/// </summary>
public sealed class FormInput
{
    private readonly Dictionary<string, StringValues> _fields;

    private FormInput(Dictionary<string, StringValues> fields) => _fields = fields;

    public static readonly FormInput Empty = new(new Dictionary<string, StringValues>(StringComparer.Ordinal));

    public static async Task<FormInput> ReadAsync(HttpRequest request, int valueLengthLimit)
    {
        if (!request.HasFormContentType || request.ContentType is null
            || !request.ContentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return Empty;

        using var reader = new FormReader(request.Body, Encoding.UTF8)
        {
            ValueCountLimit = 32,
            KeyLengthLimit = 64,
            ValueLengthLimit = valueLengthLimit,
        };
        var fields = await reader.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        return new FormInput(new Dictionary<string, StringValues>(fields, StringComparer.Ordinal));
    }

    /// <summary>The first value of a field, or null when the field is absent.</summary>
    public string? Get(string name) =>
        _fields.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    /// <summary>The value of a field when present, non-empty and not longer than <paramref name="maxLength"/>.</summary>
    public string? GetBounded(string name, int maxLength)
    {
        var value = Get(name);
        if (string.IsNullOrEmpty(value) || value.Length > maxLength)
            return null;
        return value;
    }
}
