/*
 * Fetches pictures below /creatives/ from a running TestServer. A picture lying directly in the
 * content folder must come back byte for byte with its content type, and the names in Refused must
 * give a 404 with a JSON body. Each case starts and disposes its own server, and the refusal test
 * writes its extra files after the start, before it sends the request.
 */
using System.Net;
using System.Text.Json;
using SkiaSharp;

namespace Shimmora.Servers.Tests;

public sealed class CreativeFileTests
{
    [Theory]
    [InlineData("front_a.png", "image/png", 4, 7)]
    [InlineData("front_b.jpg", "image/jpeg", 6, 3)]
    [InlineData("front_c.gif", "image/gif", 1, 1)]
    public async Task A_creative_is_served_whole_with_its_content_type(string file, string contentType, int width, int height)
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.Http.GetAsync(new Uri(server.Server.BaseUrl, "creatives/" + file));

        Assert.True(response.IsSuccessStatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(server.ContentFolder, file)), bytes);
        // The three pictures differ in size (4x7, 6x3, 1x1), so decoding also proves that the file
        // is the expected picture and not merely equal to whatever lies on disk.
        using var image = SKBitmap.Decode(bytes);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Fact]
    public async Task A_HEAD_of_a_creative_gives_its_type_and_length_without_the_bytes()
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Head, new Uri(server.Server.BaseUrl, "creatives/front_b.jpg"));

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        // The length must be that of the file although no body follows, so it is compared with the
        // file on disk and not with the bytes received.
        Assert.Equal(new FileInfo(Path.Combine(server.ContentFolder, "front_b.jpg")).Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Files beside and below the creatives folder, and one hidden in it; none may be served from it.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        // what the request names below /creatives/, what it is
        { "..%2Fservers.db", "the database beside the folder, behind an encoded slash" },
        { "..%2F" + OutsideName, "a picture beside the folder, behind an encoded slash" },
        { "%2E%2E%2F" + OutsideName, "the same with encoded dots" },
        { "..%5C" + OutsideName, "the same behind an encoded backslash" },
        { "sub/" + "below.png", "a picture in a folder below" },
        { "sub%2Fbelow.png", "the same behind an encoded slash" },
        { ".hidden.png", "a hidden picture of the folder" },
        { "front_a.png.bak", "a file of a type a creative never has" },
        { "", "the folder itself" },
    };

    private const string OutsideName = "outside.png";

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Only_the_folders_own_pictures_are_served(string name, string what)
    {
        await using var server = await TestServer.StartAsync();
        // The decoys are real PNG data and are written to disk, so a 404 comes from the rule about
        // names and not from a missing or unreadable file.
        var png = TestServer.Encode(SKEncodedImageFormat.Png, 2, 2);
        await File.WriteAllBytesAsync(Path.Combine(server.Folder, OutsideName), png);
        Directory.CreateDirectory(Path.Combine(server.ContentFolder, "sub"));
        await File.WriteAllBytesAsync(Path.Combine(server.ContentFolder, "sub", "below.png"), png);
        await File.WriteAllBytesAsync(Path.Combine(server.ContentFolder, ".hidden.png"), png);
        await File.WriteAllBytesAsync(Path.Combine(server.ContentFolder, "front_a.png.bak"), png);

        // A plain "../" would be folded away by the client's Uri before sending. The encoded slash
        // is not a separator there, so "..%2Foutside.png" reaches the server as one segment and
        // the server has to refuse it.
        using var response = await server.Http.GetAsync(new Uri("creatives/" + name, UriKind.Relative));

        // The second column of the row is the failure message, so a failing case says which kind
        // of file was served.
        Assert.True(response.StatusCode == HttpStatusCode.NotFound, what);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The rows share one text, so the reply does not reveal which rule turned the name down.
        Assert.Equal("not found", body.RootElement.GetProperty("error").GetString());
    }
}
