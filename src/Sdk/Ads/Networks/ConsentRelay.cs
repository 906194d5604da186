namespace TunnelRun.Sdk.Ads;

/// <summary>A provider that hears the consent form's answer from its helper.</summary>
public interface IConsentReceiver
{
    /// <summary>The consent form was shown, or is not needed.</summary>
    void onShowCmpNative();
    /// <summary>The TCF v2 consent string the form gave.</summary>
    void onCMPOK(string iABTCv2String);
}

/// <summary>
/// Hands the consent form's answer on to an ad helper's providers: a consent string (six characters
/// or more) is kept in "mem_iab_tcv2" and passed on, any other answer without one says the form was shown.
/// </summary>
public static class ConsentRelay
{
    public static void Relay(int state, string? des, IEnumerable<IConsentReceiver> receivers)
    {
        if (state == 1 && des is { Length: >= 6 }) Consent(des, receivers);
        else if (state == 0) FormShown(receivers);
    }

    public static void FormShown(IEnumerable<IConsentReceiver> receivers)
    {
        foreach (var r in receivers) r.onShowCmpNative();
    }

    public static void Consent(string iABTCv2String, IEnumerable<IConsentReceiver> receivers)
    {
        PlayerPrefsBase.Instance.setString("mem_iab_tcv2", iABTCv2String);
        foreach (var r in receivers) r.onCMPOK(iABTCv2String);
    }
}
