namespace TunnelRun.Platform;

/// <summary>
/// The simulated consent form's answer: an IAB TCF v2 core string (base64url, no padding) for an
/// accepting or a refusing user. Accepting grants purposes 1–10, legitimate interest for 2–10 and
/// every listed vendor; refusing grants nothing.
/// </summary>
public static class ConsentForm
{
    const int CmpId = 300, CmpVersion = 2, VendorListVersion = 150, PolicyVersion = 4, MaxVendorId = 16;

    public static string CoreString(bool accept, DateTimeOffset when)
    {
        var w = new BitWriter();
        long deciseconds = Math.Max(0, when.ToUnixTimeMilliseconds() / 100);
        w.Put(2, 6);                       // version
        w.Put(deciseconds, 36);            // created
        w.Put(deciseconds, 36);            // last updated
        w.Put(CmpId, 12);
        w.Put(CmpVersion, 12);
        w.Put(1, 6);                       // consent screen
        w.Put('E' - 'A', 6); w.Put('N' - 'A', 6);
        w.Put(VendorListVersion, 12);
        w.Put(PolicyVersion, 6);
        w.Put(1, 1);                       // service specific
        w.Put(0, 1);                       // non-standard texts
        w.Put(0, 12);                      // special feature opt-ins
        for (int p = 1; p <= 24; p++) w.Put(accept && p <= 10 ? 1 : 0, 1);
        for (int p = 1; p <= 24; p++) w.Put(accept && p >= 2 && p <= 10 ? 1 : 0, 1);
        w.Put(0, 1);                       // purpose one treatment
        w.Put('A' - 'A', 6); w.Put('A' - 'A', 6); // publisher country "AA"
        for (int section = 0; section < 2; section++)
        {
            w.Put(MaxVendorId, 16);
            w.Put(0, 1);                   // bit field, not ranges
            for (int v = 0; v < MaxVendorId; v++) w.Put(accept ? 1 : 0, 1);
        }
        w.Put(0, 12);                      // no publisher restrictions
        return Convert.ToBase64String(w.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    sealed class BitWriter
    {
        readonly List<bool> _bits = new();

        public void Put(long value, int count)
        {
            for (int i = count - 1; i >= 0; i--) _bits.Add(((value >> i) & 1) == 1);
        }

        public byte[] ToArray()
        {
            var bytes = new byte[(_bits.Count + 7) / 8];
            for (int i = 0; i < _bits.Count; i++) if (_bits[i]) bytes[i >> 3] |= (byte)(0x80 >> (i & 7));
            return bytes;
        }
    }
}
