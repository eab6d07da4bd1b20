/*
 * Checks that MaxReplyBytes cuts off replies one byte over the limit and lets through those
 * exactly at it. The server sends a run of one letter in three shapes: with a declared length,
 * chunked, or gzipped. A client that trusted only the declared length would miss the last two, so
 * the limit has to hold for the bytes as they arrive unpacked.
 */
using System.IO.Compression;
using System.Net;
using Tervana.Engine.Net;
using WebRequest = Tervana.Engine.Net.WebRequest;

namespace Tervana.Engine.Tests.Net;

public class ReplyLimitTests
{
    private const int Limit = 64 * 1024;

    /// <summary>Serves <paramref name="size"/> bytes of 'a', gzipped or plain, with or without a declared length.</summary>
    private static LocalHttpServer Serving(int size, bool gzip, bool declareLength) => new(async ctx =>
    {
        var body = Enumerable.Repeat((byte)'a', size).ToArray();
        if (gzip)
        {
            using var packed = new MemoryStream();
            // Disposal writes the gzip trailer, so it has to happen before ToArray.
            using (var z = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(body);
            body = packed.ToArray();
            ctx.Response.AddHeader("Content-Encoding", "gzip");
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json";
        // For gzip this is the packed length, far below the limit, so it gives no warning of the
        // unpacked size.
        if (declareLength) ctx.Response.ContentLength64 = body.Length;
        else ctx.Response.SendChunked = true;
        await ctx.Response.OutputStream.WriteAsync(body);
    });

    public static TheoryData<string, bool, bool> Shapes => new()
    {
        { "plain, with its length", false, true },
        { "plain, chunked", false, false },
        { "gzip that unpacks past the limit", true, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_reply_past_the_limit_is_a_connection_error_and_one_at_the_limit_arrives_whole(string shape, bool gzip, bool declareLength)
    {
        using var t = new TestHost();
        // Here 65537 bytes go against a limit of 65536. Nothing of the partial reply may be kept,
        // so Bytes is empty.
        using (var server = Serving(Limit + 1, gzip, declareLength))
        {
            using var req = WebRequest.Get(server.BaseUrl + "/big");
            req.MaxReplyBytes = Limit;
            req.Send();
            Assert.True(t.Host.StepUntilDone(req), shape);
            Assert.Equal(WebRequestResult.ConnectionError, req.Result);
            Assert.Equal("The reply exceeds a client limit", req.Error);
            Assert.Empty(req.Bytes);
        }
        // The limit is inclusive: exactly 65536 bytes succeed.
        using (var server = Serving(Limit, gzip, declareLength))
        {
            using var req = WebRequest.Get(server.BaseUrl + "/fits");
            req.MaxReplyBytes = Limit;
            req.Send();
            Assert.True(t.Host.StepUntilDone(req), shape);
            Assert.Equal(WebRequestResult.Success, req.Result);
            Assert.Equal(Limit, req.Bytes.Length);
        }
    }
}
