/*
 * Supplies network adapters whose remote setters apply nothing and only report to SeamRecorder, so
 * tests can check which settings reached which adapter. Each setter goes through the shared Record
 * helper with its own name and one argument, and recordAs tells the adapters apart.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>An adapter that records the remote configuration's settings under its name.</summary>
public class RecordingNetworkAdapter : TestAdapter, IAdsNetworkConfig
{
    public string recordAs = "Adapter";
    protected void Record(string method, object? arg) => SeamRecorder.Record(recordAs, method, arg);
    public void setCfNtFull(string text) => Record(nameof(setCfNtFull), text);
    public void setCfNtFullFbExcluse(string text) => Record(nameof(setCfNtFullFbExcluse), text);
}

/// <summary>The AdMob adapter's remote settings, recorded.</summary>
public sealed class RecordingAdmobAdapter : RecordingNetworkAdapter, IAdsAdmobMy, IAdsRemoteFloors
{
    /// <summary>
    /// There is no argument to report, so null fills the single slot of Record and an expected
    /// record has to allow for it.
    /// </summary>
    public void checkFloorInitRemote() => Record(nameof(checkFloorInitRemote), null);
    public RecordingAdmobAdapter() => recordAs = "AdsAdmobMy";
    public void setCfNtCl(string text) => Record(nameof(setCfNtCl), text);
    public void setCfNtClFbExcluse(string text) => Record(nameof(setCfNtClFbExcluse), text);
    public void setCfNtdayClick(string text) => Record(nameof(setCfNtdayClick), text);
    public void setTypeBnnt(int flag) => Record(nameof(setTypeBnnt), flag);
    public void targetTing(string text) => Record(nameof(targetTing), text);
}
