/*
 * The audio-ad orchestrator drives its providers through this contract: onAwake, onStart and
 * onUpdate from its own Awake, Start and Update, and isShow before it hands over a show request.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// Rotation lists store these numbers, so "0,1,0" means Odeeo, Audiomob, Odeeo.
/// </summary>
public enum AdAudioType { Odeeo = 0, Audiomob = 1 }

/// <summary>An audio-ad provider driven by <see cref="AdAudioHelper"/>.</summary>
public abstract class BaseAdAudio : Component, IConsentReceiver
{
    /// <summary>
    /// Read as the registry key before onAwake runs, so the right kind must already be set by then.
    /// </summary>
    public AdAudioType typeAdAudio;
    /// <summary>The canvas and rectangle of the last show request.</summary>
    public Canvas? canvas;
    public RectTransform? rect;

    public abstract void onAwake();
    public abstract void onStart();
    public abstract void onShowCmpNative();
    public abstract void onCMPOK(string iABTCv2String);
    public abstract void onUpdate();
    public abstract BaseAdAudio? show(int xOffset, int yOffset, int size);
    public abstract BaseAdAudio? show(Canvas? cv, RectTransform? rectTf);
    public abstract BaseAdAudio updatePos(Canvas? cv, RectTransform? rectTf);
    public abstract void hideAds();
    public abstract void close();
    public virtual bool isShow() => true;
}
