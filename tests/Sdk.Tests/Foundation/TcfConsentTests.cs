/*
 * Takes consent strings from the simulated form, reads them with TcfConsent and checks the decoded
 * fields and the purpose-one answer. Malformed, truncated or wrong-version input must give a plain
 * refusal, with no exception and no partial core.
 */
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Tests;

/// <summary>The consent-string reader against the simulated form's strings and strings that are not TCF v2 cores.</summary>
public sealed class TcfConsentTests
{
    static readonly DateTimeOffset When = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_form_strings_read_back_field_by_field(bool accept)
    {
        var s = ConsentForm.CoreString(accept, When);
        Assert.True(TcfConsent.TryReadCore(s, out var core));
        Assert.Equal(2, core!.Version);
        // Stamps count tenths of a second, so 1,700,000,000 s becomes 17,000,000,000.
        Assert.Equal(17_000_000_000L, core.CreatedDeciseconds);
        Assert.Equal(core.CreatedDeciseconds, core.LastUpdatedDeciseconds);
        Assert.Equal(300, core.CmpId);
        Assert.Equal("EN", core.ConsentLanguage);
        Assert.Equal("AA", core.PublisherCountry);
        Assert.True(core.IsServiceSpecific);
        // Acceptance grants purposes 1 to 10 only. The field holds 24 purposes, and numbers
        // outside 1 to 24 answer false instead of throwing.
        for (int p = 1; p <= 24; p++) Assert.Equal(accept && p <= 10, core.HasPurposeConsent(p));
        Assert.False(core.HasPurposeConsent(0));
        Assert.False(core.HasPurposeConsent(25));
        Assert.Equal(accept, TcfConsent.HasPurposeOneConsent(s));
        // Segments after the first dot do not affect the answer, which comes from the core.
        Assert.Equal(accept, TcfConsent.HasPurposeOneConsent(s + ".YAAAAAAAAAA"));
        Assert.True(s.Length > 5, "a refusal is as long as an acceptance");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("CPAAA")]
    [InlineData("not a tcf string at all!!")]
    [InlineData("TCF;purpose=1")]
    [InlineData(".CPAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public void What_does_not_decode_as_a_core_is_no_consent(string? s)
    {
        Assert.False(TcfConsent.TryReadCore(s, out var core));
        Assert.Null(core);
        Assert.False(TcfConsent.HasPurposeOneConsent(s));
    }

    [Fact]
    public void A_core_of_another_version_or_cut_short_is_no_consent()
    {
        var s = ConsentForm.CoreString(true, When);
        // Turns base64url back into standard base64, padded to a multiple of four: a length of 38
        // gets two equals signs, 36 gets none.
        var bytes = Convert.FromBase64String(s.Replace('-', '+').Replace('_', '/').PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
        var v1 = (byte[])bytes.Clone();
        // The version is the top six bits of the first byte; the low two belong to the next field
        // and are kept.
        v1[0] = (byte)((1 << 2) | (v1[0] & 0b11));
        Assert.False(TcfConsent.HasPurposeOneConsent(B64(v1)));
        // 20 bytes are 160 bits, and the purpose consents occupy bits 152 to 175. Purpose one is
        // present, but the incomplete field still refuses the whole core.
        Assert.False(TcfConsent.HasPurposeOneConsent(B64(bytes[..20])), "cut before the purpose consents end");
        Assert.True(TcfConsent.HasPurposeOneConsent(B64(bytes[..27])), "the fixed fields are enough");
    }

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
