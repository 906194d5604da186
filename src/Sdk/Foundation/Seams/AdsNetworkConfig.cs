using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>What the remote configuration passes to a network adapter beyond its ids (the adapter implements it).</summary>
public interface IAdsNetworkConfig
{
    /// <summary>The native-full click rule.</summary>
    void setCfNtFull(string text);
    void setCfNtFullFbExcluse(string text);
}

/// <summary>What the remote configuration passes to the AdMob adapter (the adapter implements it).</summary>
public interface IAdsAdmobMy : IAdsNetworkConfig
{
    void setCfNtCl(string text);
    void setCfNtClFbExcluse(string text);
    void setCfNtdayClick(string text);
    void setTypeBnnt(int flag);
    void targetTing(string text);
}

/// <summary>The low-floor interstitial adapter's id list, as the remote configuration reaches it (the adapter implements it).</summary>
public interface IAdsAdmobMyLow
{
    void initIdLow(string text);
}
