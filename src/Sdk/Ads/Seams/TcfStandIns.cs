namespace TunnelRun.Sdk.Ads;

/// <summary>
/// Stand-in for the TCF v2 consent reader: only what the in-game ads need, whether the core
/// string gives consent to purpose 1 (store and access information on a device).
/// </summary>
public static class TcfConsent
{
    // version 6, created 36, last updated 36, CMP id 12, CMP version 12, consent screen 6,
    // language 12, vendor list version 12, policy version 6, service specific 1, non-standard texts 1,
    // special features 12: the purpose consents start after these
    const int PurposeConsentsOffset = 152;

    /// <summary>False for a missing, undecodable or non-v2 string.</summary>
    public static bool HasPurposeOneConsent(string? tcString)
    {
        if (string.IsNullOrEmpty(tcString)) return false;
        var core = tcString.Split('.')[0];
        var b64 = core.Replace('-', '+').Replace('_', '/');
        b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
        var bytes = new byte[b64.Length];
        if (!Convert.TryFromBase64String(b64, bytes, out int n) || n * 8 <= PurposeConsentsOffset) return false;
        if (Bits(bytes, 0, 6) != 2) return false;
        return Bits(bytes, PurposeConsentsOffset, 1) == 1;
    }

    static int Bits(byte[] data, int offset, int count)
    {
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            int bit = offset + i;
            v = (v << 1) | ((data[bit >> 3] >> (7 - (bit & 7))) & 1);
        }
        return v;
    }
}
