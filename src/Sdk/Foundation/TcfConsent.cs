namespace TunnelRun.Sdk;

/// <summary>The fixed fields of an IAB TCF v2 core string that the SDK decides on.</summary>
public sealed record TcfCore(
    int Version, long CreatedDeciseconds, long LastUpdatedDeciseconds, int CmpId, int CmpVersion, int ConsentScreen,
    string ConsentLanguage, int VendorListVersion, int PolicyVersion, bool IsServiceSpecific, bool UseNonStandardTexts,
    int SpecialFeatureOptIns, int PurposesConsent, int PurposesLegitimateInterest, bool PurposeOneTreatment, string PublisherCountry)
{
    /// <summary>Whether the user consented to a purpose (1–24).</summary>
    public bool HasPurposeConsent(int purpose) => purpose is >= 1 and <= 24 && ((PurposesConsent >> (24 - purpose)) & 1) == 1;
}

/// <summary>
/// Reads the consent answer of the consent form, an IAB TCF v2 string: its core segment (the part
/// before the first '.') in base64url. Anything that does not decode as a version-2 core is no
/// consent at all, so a refusal, garbage or a short placeholder never counts as consent.
/// </summary>
public static class TcfConsent
{
    // bits up to the end of the publisher country code
    const int CoreFixedBits = 6 + 36 + 36 + 12 + 12 + 6 + 12 + 12 + 6 + 1 + 1 + 12 + 24 + 24 + 1 + 12;

    /// <summary>The core's fixed fields; false for a missing, undecodable or non-v2 string.</summary>
    public static bool TryReadCore(string? tcString, out TcfCore? core)
    {
        core = null;
        if (string.IsNullOrEmpty(tcString)) return false;
        var segment = tcString.Split('.')[0];
        if (segment.Length == 0 || segment.Length > 4096) return false;
        foreach (char ch in segment)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        var b64 = segment.Replace('-', '+').Replace('_', '/');
        b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
        var bytes = new byte[b64.Length];
        if (!Convert.TryFromBase64String(b64, bytes, out int n) || n * 8 < CoreFixedBits) return false;
        var r = new BitReader(bytes);
        int version = (int)r.Take(6);
        if (version != 2) return false;
        core = new TcfCore(
            version, r.Take(36), r.Take(36), (int)r.Take(12), (int)r.Take(12), (int)r.Take(6),
            r.Letters(), (int)r.Take(12), (int)r.Take(6), r.Take(1) == 1, r.Take(1) == 1,
            (int)r.Take(12), (int)r.Take(24), (int)r.Take(24), r.Take(1) == 1, r.Letters());
        return true;
    }

    /// <summary>Consent to purpose 1 (store and access information on a device); false for a string that is not a TCF v2 core.</summary>
    public static bool HasPurposeOneConsent(string? tcString) => TryReadCore(tcString, out var core) && core!.HasPurposeConsent(1);

    sealed class BitReader
    {
        readonly byte[] _data;
        int _bit;

        public BitReader(byte[] data) => _data = data;

        public long Take(int count)
        {
            long v = 0;
            for (int i = 0; i < count; i++, _bit++) v = (v << 1) | (uint)((_data[_bit >> 3] >> (7 - (_bit & 7))) & 1);
            return v;
        }

        public string Letters() => new(new[] { (char)('A' + Take(6)), (char)('A' + Take(6)) });
    }
}
