/*
 * Turns a request body into a form or a ready refusal, and takes single parts out of a form as
 * bytes. ReadAsync checks the Content-Type before touching the body, then maps the reader's
 * exceptions to 413 or 400 answers. BytesAsync works on a form already read and prefers a file to
 * a text field of the same name.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using Vantor.Services.Api;

namespace Vantor.Services.Http;

/// <summary>Reads request forms with clear refusals for what is not a form or is beyond the limits.</summary>
public static class Forms
{
    /// <summary>
    /// ReadAsync sets exactly one of the two, so a null Refusal means Form is there.
    /// </summary>
    public sealed record Read(IFormCollection? Form, IResult? Refusal);

    /// <summary>
    /// Cancellation through ct is not caught here and reaches the caller as an exception.
    /// </summary>
    public static async Task<Read> ReadAsync(HttpContext ctx, CancellationToken ct)
    {
        if (!ctx.Request.HasFormContentType)
            return new(null, Answers.Refuse(415, "not_a_form", "The request must be a form (URL-encoded or multipart)."));
        // A missing boundary and a quoted empty one (boundary="") both come out with length 0 once
        // the quotes are gone.
        if (MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type)
            && type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            && HeaderUtilities.RemoveQuotes(type.Boundary).Length == 0)
            return new(null, Answers.Refuse(400, "bad_form", "A multipart form needs a boundary in its Content-Type."));
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ct);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new(null, Answers.Refuse(413, "too_large", "The request is larger than this service accepts."));
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // Only the word "limit" in the exception's message separates this 413 from the 400
            // below.
            return new(null, Answers.Refuse(413, "too_large", "The form has more or longer fields than this service accepts."));
        }
        catch (InvalidDataException)
        {
            return new(null, Answers.Refuse(400, "bad_form", "The form could not be read."));
        }
        catch (BadHttpRequestException)
        {
            return new(null, Answers.Refuse(400, "bad_form", "The form could not be read."));
        }
        catch (IOException)
        {
            return new(null, Answers.Refuse(400, "bad_form", "The form could not be read."));
        }
        // The form reader replaces bytes that are not UTF-8 with U+FFFD; such a field is refused, never stored repaired.
        foreach (var (_, v) in form)
            foreach (var text in v)
                if (text is not null && text.Contains('\uFFFD'))
                    return new(null, Answers.Refuse(400, "bad_text", "The form holds text that is not valid UTF-8."));
        return new(form, null);
    }

    /// <summary>The bytes of a part sent as a file or as a text field; at most <paramref name="max"/> bytes are read (more means too large).</summary>
    public static async Task<byte[]?> BytesAsync(IFormCollection form, string field, long max, CancellationToken ct)
    {
        var file = form.Files.GetFile(field);
        if (file is not null)
        {
            // Taking the minimum before the cast bounds the buffer by max: a 10-byte file with max
            // 4 yields its first 4 bytes.
            var n = (int)Math.Min(file.Length, max);
            var buffer = new byte[n];
            await using var s = file.OpenReadStream();
            var read = 0;
            // One read may return fewer bytes than asked for, so reading goes on until n bytes or
            // the stream's end.
            while (read < n)
            {
                var k = await s.ReadAsync(buffer.AsMemory(read, n - read), ct);
                if (k == 0) break;
                read += k;
            }
            return read == n ? buffer : buffer[..read];
        }
        // An empty text field gives null like a missing one, whereas an empty file gives an empty
        // array.
        if (form.TryGetValue(field, out var text) && text.ToString() is { Length: > 0 } t)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(t);
            // The cut counts bytes, not characters, so it can split a multi-byte character: "é"
            // with max 1 leaves one of its two bytes.
            return bytes.Length > max ? bytes[..(int)max] : bytes;
        }
        return null;
    }
}
