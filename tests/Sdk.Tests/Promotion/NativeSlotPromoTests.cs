/*
 * Runs a native slot that gets no ad and checks that it fills its view with a stored game instead.
 * The constructor scripts the loopback server's pictures and makes sure an ad queue exists. The
 * test then stores one game, wires slot and view under an inactive root, switches it on, moves the
 * queue clock and waits for the download.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

/// <summary>A native slot with no ad shows a promotion of another game, downloaded through the picture loader.</summary>
public sealed class NativeSlotPromoTests : PromoFixture
{
    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255);

    public NativeSlotPromoTests()
    {
        Server.Responder = r => r.Path switch
        {
            "/h.png" => LoopbackReply.Data(Png(Green, 8, 4)),
            "/i.png" => LoopbackReply.Data(Png(Red)),
            _ => new LoopbackReply(404, "not found"),
        };
        if (!AdsProcessCB.Exists()) AddQueue();
    }

    string U(string name) => Server.BaseUrl + name + ".png";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_ad_the_slot_shows_the_promotion_and_its_button_takes_the_click(bool withIcon)
    {
        Store(new G("com.other.game", AdH: U("h"), Icon: U("i"), Name: "Other game"));
        var go = new GameObject("slot");
        // Inactive until wired, so the slot first becomes enabled with its view complete.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var viewGo = new GameObject("view");
        viewGo.transform.SetParent(go.transform);
        viewGo.AddComponent<RectTransform>();
        viewGo.AddComponent<BoxCollider>();
        viewGo.AddComponent<Button>();
        var view = viewGo.AddComponent<AdsNativeObject>();
        view.headlineTxt = new GameObject("h").AddComponent<Text>();
        view.callActionTxt = new GameObject("c").AddComponent<Text>();
        view.contentImg = new GameObject("ci").AddComponent<Image>();
        var icon = new GameObject("i");
        icon.transform.SetParent(viewGo.transform);
        view.iconImg = icon.AddComponent<Image>();
        // The stored game has an icon in both cases; the active state of the icon object alone
        // decides whether it is filled.
        icon.SetActive(withIcon);
        var slot = go.AddComponent<AdsNativeWrapper>();
        go.SetActive(true);
        Host.Step();
        AdvanceQueueClock(200);   // no orchestrator: the start waits 0.2 s once
        WaitFor("the promotion", () => slot.isShowOrvane && view.gameObject.activeSelf);
        Assert.Equal(1, view.adType);
        Assert.Equal(("Other game", "INSTALL"), (view.headlineTxt.text, view.callActionTxt.text));
        // The wide picture is green and the icon red, so a green first pixel proves that
        // contentImg took AdH.
        Assert.Equal(Green, view.contentImg.sprite!.texture.Pixels[0]);
        Assert.Equal(withIcon, view.iconImg.sprite != null);
        Assert.Null(slot.ttTmpContent);
        // Collider off and button on: the tap must reach the button's onClick, which opens one
        // page.
        Assert.False(view.boxCollider!.enabled);
        Assert.True(view.btntGame!.enabled);

        view.btntGame.onClick.Invoke();
        Assert.Single(Opener.Opened);
    }
}
