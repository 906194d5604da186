/*
 * Checks how remote-config text becomes values and which endpoints may supply it. Parse turns a
 * JSON object into a map of texts and signals failure by a null map with a non-empty error, not by
 * an exception. ConfigValue reads one such text as a number on demand, so a wrong type shows only
 * when a reader is used.
 */
using TunnelRun.Platform;
using Xunit;

namespace TunnelRun.Platform.Tests;

public sealed class RemoteConfigSimTests
{
    [Fact]
    public void A_document_keeps_strings_as_written_and_other_values_as_their_JSON_text()
    {
        var (values, error) = FirebaseRemoteConfig.Parse("{\"s\":\"a \\\"b\\\"\",\"n\":12,\"o\":{\"k\":[1, 2]},\"b\":true,\"z\":null}");
        Assert.Equal("", error);
        Assert.Equal("a \"b\"", values!["s"]);
        Assert.Equal("12", values["n"]);
        // The blank inside [1, 2] survives, so a nested value must stay the source text and not be
        // serialised anew.
        Assert.Equal("{\"k\":[1, 2]}", values["o"]);
        Assert.Equal("true", values["b"]);
        Assert.Equal("null", values["z"]);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("<html></html>")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    public void Anything_but_a_JSON_object_is_refused(string text)
    {
        var (values, error) = FirebaseRemoteConfig.Parse(text);
        Assert.Null(values);
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// 9000000000 is above the int maximum of 2147483647, so the reader has to work in 64 bits.
    /// </summary>
    [Theory]
    [InlineData("42", 42L, 42.0)]
    [InlineData(" -7 ", -7L, -7.0)]
    [InlineData("9000000000", 9_000_000_000L, 9e9)]
    public void Number_readers_read_numeric_text(string text, long l, double d)
    {
        var v = new ConfigValue(text);
        Assert.Equal(l, v.LongValue);
        Assert.Equal(d, v.DoubleValue);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ten")]
    [InlineData("1.5")]
    [InlineData("{\"a\":1}")]
    public void The_integer_reader_throws_on_anything_else(string text)
        => Assert.Throws<FormatException>(() => new ConfigValue(text).LongValue);

    [Theory]
    [InlineData("https://config.example/rc", true)]
    [InlineData("http://127.0.0.1:9/rc", true)]
    [InlineData("http://[::1]:9/rc", true)]
    [InlineData("http://config.example/rc", false)]
    [InlineData("ftp://config.example/rc", false)]
    [InlineData("config.example/rc", false)]
    public void Endpoints_are_https_or_this_machine(string url, bool allowed)
        => Assert.Equal(allowed, FirebaseRemoteConfig.IsAllowedEndpoint(url));
}
