using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The SDK foundation as the core uses it: the live SDK root and the device services, each tested for presence.</summary>
public class SdkServices : ISdkServices
{
    static TunnelRun.Sdk.SDKManager? Root => TunnelRun.Sdk.SDKManager.Instance;

    public virtual void Logd(string message) => SdkUtil.logd(message);
    public virtual void Vibrate(int type) => GameHelper.Instance?.Vibrate((Type_vibreate)type);
    public virtual void ChangeSettingVibrate(bool value) => GameHelper.ChangeSettingVibrate(value);
    public virtual void SetLogLevel(int level) => SdkUtil.levelLog = level;
    /// <summary>This session's number; 1 while no SDK root runs.</summary>
    public virtual int CountSessionGame => Root?.counSessionGame ?? 1;
    public virtual bool ShowRate() => Root is { } root && root.showRate();
    public virtual string MediaSource => Root?.mediaSource ?? "unknow";
    public virtual void ShowPopupNotConnection(string title, string msg) => Root?.showPopupNotConnection(title, msg);
}
