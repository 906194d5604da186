/*
 * Loads each scene named in PromotionPreview.Names and checks that its view is open and filled,
 * with no error logged. The constructor boots a world and then starts an ErrorLog, and the test
 * loads the scene and steps 40 frames before looking. The scene name decides both the expected
 * language and which view is examined.
 */
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The preview scenes of the prompts and promotion views open what they name, with no error.</summary>
public sealed class PromotionPreviewTests : IDisposable
{
    readonly AppStart _app = new("promo");
    readonly HeadlessHost _host;
    readonly ErrorLog _errors;

    public PromotionPreviewTests()
    {
        _host = _app.BootWorld(phone: 3);
        // Created after the boot, so it collects what the preview scene logs.
        _errors = new ErrorLog();
    }

    public void Dispose()
    {
        _errors.Dispose();
        _app.Dispose();
    }

    /// <summary>
    /// A name added to the list becomes a test case by itself, and fails in the default branch
    /// until a check is written for it.
    /// </summary>
    public static TheoryData<string> Scenes => new(PromotionPreview.Names);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_preview_opens_its_view(string scene)
    {
        SceneManager.LoadScene(scene);
        _host.Step(40);
        Assert.Empty(_errors);
        bool arabic = scene.EndsWith("_ar", StringComparison.Ordinal);
        Assert.Equal(arabic ? "ar" : "default", MutilLanguage.Instance.languageCode4mutil);
        // Drops the language suffix so that both variants of a view share one check:
        // "preview_rate_ar" would be handled as "preview_rate". A base name must not contain "_ar"
        // itself.
        switch (scene.Replace("_ar", "", StringComparison.Ordinal))
        {
            case "preview_promo":
                var row = EngineObject.FindObjectOfType<ListOtherGame>()!;
                Assert.Equal(3, row.listGames.Count(g => g.gameObject.activeSelf && g.isLoadOk));
                Assert.True(EngineObject.FindObjectOfType<WrapperBtOtherGame>()!.gameOther!.isLoadOk);
                break;
            case "preview_rate":
                Assert.Equal(4, EngineObject.FindObjectOfType<PopupRateCtl>()!.countStar);
                break;
            case "preview_update":
            case "preview_update_forced":
                var update = EngineObject.FindObjectOfType<UpdateGameController>()!;
                Assert.True(update.gameObject.activeInHierarchy);
                // The forced variant must hide its close button, the plain one must show it.
                Assert.Equal(scene.Contains("forced", StringComparison.Ordinal), !update.btClose!.activeSelf);
                break;
            case "preview_own_popup":
                Assert.NotNull(EngineObject.FindObjectOfType<PopupMyOpenAds>()!.imgContent!.sprite);
                break;
            case "preview_own_page":
                Assert.NotNull(MyOpenAdsStaticCtrl.Instance!.imgBg!.sprite);
                break;
            default:
                Assert.Fail("no check for " + scene);
                break;
        }
    }
}
