/*
 * Registers a factory for each of two popup paths; each lambda builds a bare object with the
 * popup's controller on it.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Tests;

/// <summary>Small templates for the SDK root's popups, in place of the boot scene's built ones.</summary>
public static class SdkTemplates
{
    public static void RegisterNotConnection() => Resources.RegisterTemplate(SDKManager.NotConnectionPath, () =>
    {
        var go = new GameObject("NoConnection", typeof(RectTransform));
        var ctr = go.AddComponent<PopupNoConnectionCtr>();
        // Both text fields are assigned here by hand, starting empty, for the controller to use.
        ctr.title = UiFactory.Text("Title", go.transform, "", 20, Color.white);
        ctr.msgtxt = UiFactory.Text("Msg", go.transform, "", 20, Color.white);
        return go;
    });

    public static void RegisterRate()
        => Resources.RegisterTemplate(SDKManager.RatePath, () => new GameObject("Rate", typeof(RectTransform)).AddComponent<PopupRateCtl>().gameObject);
}
