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
        using var image = SKBitmap.Decode(bytes);
        Assert.Equal((width, height), (image.Width, image.Height));
    }
}
