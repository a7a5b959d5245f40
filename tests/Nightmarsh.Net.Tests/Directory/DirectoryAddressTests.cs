using Nightmarsh.Net.Directory;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>Directory URLs: password and TLS, and a password that never shows.</summary>
public class DirectoryAddressTests
{
    [Theory]
    // url, endpoint, user, has password, tls, shown
    [InlineData("redis://127.0.0.1:6379", "127.0.0.1:6379", null, false, false, "redis://127.0.0.1:6379")]
    [InlineData("127.0.0.1:6379", "127.0.0.1:6379", null, false, false, "redis://127.0.0.1:6379")]
    [InlineData("redis://10.0.0.2:6379/", "10.0.0.2:6379", null, false, false, "redis://10.0.0.2:6379")]
    [InlineData("rediss://cache.marsh.example:6380", "cache.marsh.example:6380", null, false, true, "rediss://cache.marsh.example:6380")]
    [InlineData("redis://:s%40cret@10.0.0.2:6379", "10.0.0.2:6379", null, true, false, "redis://10.0.0.2:6379")]
    [InlineData("rediss://rooms:fen-gate@cache:6380", "cache:6380", "rooms", true, true, "rediss://cache:6380")]
    public void Good_urls_parse(string url, string endpoint, string? user, bool hasPassword, bool tls, string shown)
    {
        var a = DirectoryAddress.Parse(url);
        Assert.Equal(endpoint, a.Endpoint);
        Assert.Equal(user, a.User);
        Assert.Equal(hasPassword, a.HasPassword);
        Assert.Equal(tls, a.Tls);
        Assert.Equal(shown, a.Shown);
        Assert.Equal(shown, a.ToString());
    }

    [NeedsRedisFact]
    public void A_password_in_the_url_opens_a_directory_that_asks_for_one()
    {
        using var redis = new OwnRedis("s@cret fen");
        using (var dir = new RedisRoomDirectory(DirectoryAddress.Parse($"redis://:s%40cret%20fen@{redis.Endpoint}"), "127.0.0.1:1", new[] { Regions.Eu }, "nmtest:", "p"))
            Assert.Equal(SeatStatus.NotFound, dir.ReserveByName(Regions.Eu, "none", passwordChecked: false).Status);
        Assert.ThrowsAny<StackExchange.Redis.RedisException>(() =>
            new RedisRoomDirectory(DirectoryAddress.Parse($"redis://:wrong@{redis.Endpoint}"), "127.0.0.1:1", new[] { Regions.Eu }, "nmtest:", "q").ReserveByName(Regions.Eu, "none", false));
    }

    [Theory]
    [InlineData("http://somewhere")]
    [InlineData("redis://host")]
    [InlineData("redis://host:99999")]
    [InlineData("redis://topsecret@host:6379")]
    [InlineData("redis://:@host:6379")]
    [InlineData("redis://:topsecret@host:port")]
    [InlineData("redis://:topsecret@ho st:6379")]
    public void Bad_urls_are_refused_without_repeating_a_password(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => DirectoryAddress.Parse(url));
        Assert.Contains("expected redis://HOST:PORT", e.Message);
        Assert.DoesNotContain("topsecret", e.Message);
    }
}
