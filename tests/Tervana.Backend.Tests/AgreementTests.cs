/*
 * Checks the four agreement texts served under /qotxt/: their encoding and content, their
 * replacement from an operator's folder, and the refusal of other names. Each test fetches them
 * with plain GETs from a backend of its own. Where a folder is used, the test fills it first,
 * passes it in as AgreementDir and deletes it at the end.
 */
using System.Net;
using System.Text;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class AgreementTests
{
    /// <summary>
    /// The order matters: the first test picks out the privacy and writeoff texts by their index, 2
    /// and 3.
    /// </summary>
    private static readonly string[] Names = ["agreement.txt", "member.txt", "privacy.txt", "writeoff.txt"];

    [Fact]
    public async Task The_four_texts_are_distinct_chinese_plain_texts_in_utf8()
    {
        await using var server = await TestBackend.StartAsync();
        var texts = new List<string>();
        foreach (var name in Names)
        {
            // The app fetches them with a plain GET: no token, no body.
            using var response = await server.Http.GetAsync("/qotxt/" + name);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/plain", response.Content.Headers.ContentType!.MediaType);
            Assert.Equal("utf-8", response.Content.Headers.ContentType.CharSet);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // This decoder throws on a malformed byte, where the default one would quietly put in
            // a replacement character.
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            // Counts only characters in the main block of Chinese ideographs, so punctuation,
            // digits and Latin letters do not help to reach 300.
            Assert.True(text.Count(c => c is >= '\u4e00' and <= '\u9fff') > 300, $"{name} is not a Chinese text of some length");
            Assert.DoesNotContain("{", text);
            texts.Add(text);
        }
        Assert.Equal(texts.Count, texts.Distinct().Count());
        Assert.Contains("注销", texts[3]);
        Assert.Contains("隐私", texts[2]);
    }

    [Fact]
    public async Task An_operators_folder_replaces_texts_file_by_file_and_while_running()
    {
        var dir = Directory.CreateTempSubdirectory("tervana-agreements-").FullName;
        File.WriteAllText(Path.Combine(dir, "member.txt"), "本地服务协议 第一版", new UTF8Encoding(false));
        try
        {
            await using var server = await TestBackend.StartAsync(o => o.AgreementDir = dir);
            // The folder holds only member.txt, so this name falls back to the built-in text.
            var builtIn = await server.Http.GetStringAsync("/qotxt/agreement.txt");
            Assert.Contains("用户协议", builtIn);
            Assert.Equal("本地服务协议 第一版", await server.Http.GetStringAsync("/qotxt/member.txt"));

            // Overwritten while the server runs: the next GET must return the new wording, so a
            // copy kept from the first request would fail.
            File.WriteAllText(Path.Combine(dir, "member.txt"), "本地服务协议 第二版", new UTF8Encoding(false));
            Assert.Equal("本地服务协议 第二版", await server.Http.GetStringAsync("/qotxt/member.txt"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// An encoded slash, %2F, keeps the client from resolving the ".." itself, so the server gets
    /// to see it. The upper-case row shows that names are matched by exact case.
    /// </summary>
    [Theory]
    [InlineData("/qotxt/other.txt")]
    [InlineData("/qotxt/..%2Fsms-code.key")]
    [InlineData("/qotxt/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/qotxt/AGREEMENT.TXT")]
    public async Task Only_the_four_names_are_served(string path)
    {
        var dir = Directory.CreateTempSubdirectory("tervana-agreements-").FullName;
        // The file really exists in the folder, so the 404 for other.txt comes from its name and
        // not from its absence.
        File.WriteAllText(Path.Combine(dir, "other.txt"), "不该被看到");
        try
        {
            await using var server = await TestBackend.StartAsync(o => o.AgreementDir = dir);
            using var response = await server.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
