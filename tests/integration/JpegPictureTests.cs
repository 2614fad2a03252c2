using Engine;
using Client.Framework;
using Client.Server;
using Standin.Endpoints;

namespace Integration.Tests;

public sealed class JpegPictureTests : IClassFixture<StandinFixture>
{
    // A 12 by 10 baseline JPEG (4:2:0, standard tables) of one colour, red 30, green 144, blue 255, written once
    // by the engine tests' encoder.
    private const string SolidBlueJpeg =
        "/9j/2wCEAAgGBgcGBQgHBwcJCQgKDBQNDAsLDBkSEw8UHRofHh0aHBwgJC4nICIsIxwcKDcpLDAxNDQ0Hyc5PTgyPC4zNDIBCQkJDAsMGA0NGDIhHCEyMjIyMjIy" +
        "MjIyMjIyMjIyMjIyMjIyMjIyMjIyMjIyMjIyMjIyMjIyMjIyMjIyMjIyMv/AABEIAAoADAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJ" +
        "CgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpj" +
        "ZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEB" +
        "AQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkq" +
        "NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri" +
        "4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/AIqKKK/Qj4Q//9k=";

    private readonly StandinFixture fixture;

    public JpegPictureTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Walks the segments from offset 2, just past the two-byte start marker, until the 0xC0
    /// baseline frame header. A segment's big-endian length counts its own two bytes but not the
    /// marker, hence the extra 2 per step. Only the header changes; the compressed data still
    /// describes 12 by 10.
    /// </summary>
    private static string WithSize(int width, int height)
    {
        byte[] jpeg = Convert.FromBase64String(SolidBlueJpeg);
        int sof = 2;
        while (jpeg[sof + 1] != 0xC0) sof += 2 + ((jpeg[sof + 2] << 8) | jpeg[sof + 3]);
        // Height comes before width in the frame header, both high byte first: a width of 2000 is
        // stored as 0x07, 0xD0.
        jpeg[sof + 5] = (byte)(height >> 8);
        jpeg[sof + 6] = (byte)height;
        jpeg[sof + 7] = (byte)(width >> 8);
        jpeg[sof + 8] = (byte)width;
        return Convert.ToBase64String(jpeg);
    }

    [Fact]
    public void JpegThumbnailsAreDecodedAndCheckedForSizeFirst()
    {
        using var t = new GameHarness(fixture);
        AccountSettings account = AccountEndpoints.Settings(t.Server);
        account.Pictures["12"] = new StandinPicture("base64", SolidBlueJpeg);
        account.Pictures[t.Player.Id] = new StandinPicture("base64", SolidBlueJpeg);
        account.Pictures["34"] = new StandinPicture("base64", WithSize(2000, 10));
        // 400 characters is a multiple of four, so the text is still valid Base64 (300 bytes) and
        // the failure comes from the JPEG data itself.
        account.Pictures["56"] = new StandinPicture("base64", SolidBlueJpeg[..400]);

        var got = new List<(string id, Texture picture)>();
        t.Run(t.Network.GetPlayerThumbnails("12," + t.Player.Id + ",34,56", null, (_, id, p) => got.Add((id, p))));

        // Refused pictures are reported too, in request order, which the indexes into got below
        // rely on.
        Assert.Equal(["12", t.Player.Id, "34", "56"], got.Select(g => g.id));
        Texture decoded = got[0].picture;
        Assert.Equal((12, 10), (decoded.Width, decoded.Height));
        Color c = decoded.GetPixel(5, 5);
        // JPEG is lossy, so each channel may be about 8 to 10 off its source value.
        Assert.InRange(c.R8, 22, 38);
        Assert.InRange(c.G8, 136, 152);
        Assert.InRange(c.B8, 245, 255);
        Assert.Equal(255, c.A8);

        // Too wide: refused from the header; cut short: refused by the decoder. Both leave the blank picture.
        Assert.True(t.Host.LoggedContaining("thumbnail 34 refused: size outside 1 to 1024"));
        Assert.True(t.Host.LoggedContaining("thumbnail 56 refused:"));
        Assert.Equal((128, 128), (got[2].picture.Width, got[2].picture.Height));
        Assert.Equal((128, 128), (got[3].picture.Width, got[3].picture.Height));

        // The own picture is kept as PNG, whatever the server sent.
        byte[] stored = Convert.FromBase64String(TBPreferences.GetString("thumbnail", null)!);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], stored[..4]);
        Assert.Equal((12, 10), (Texture.FromPng(stored).Width, Texture.FromPng(stored).Height));
    }
}
