/*
 * Checks the objects that the content code builds for the SDK: the root in the boot scene, the
 * language and age choosers, and the rating, update and promotion popups. The constructor boots a
 * world without loading the scene, so a test that needs the SDK root loads the boot scene and
 * steps a frame first. Templates are then instantiated from Resources, mostly under the root's
 * PopupContainer, and driven through their buttons. Dispose puts back the process-wide Dev switch
 * that one test changes.
 */
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The boot scene's SDK root and the SDK's popup templates as the content builds them.</summary>
public sealed class SdkContentTests : IDisposable
{
    readonly AppStart _app = new("sdkc");
    readonly HeadlessHost _host;

    public SdkContentTests() => _host = _app.BootWorld(phone: 9, openAd: false);

    public void Dispose()
    {
        ProcessSettings.Dev = false;   // a process setting: no world reset puts it back
        _app.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boot_scene_holds_one_SDK_root_with_its_parts_and_its_canvas_above_the_game(bool dev)
    {
        // Set before the scene loads, because the root's log switches and console are compared
        // with it after a single frame.
        ProcessSettings.Dev = dev;
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var sdk = TunnelRun.Sdk.SDKManager.Instance!;
        var root = sdk.gameObject;
        Assert.Equal(1, sdk.IndexSceneLoading);
        Assert.False(sdk.isAdCanvasSandbox);
        Assert.Equal(!dev, sdk.isDisableLog);
        Assert.Equal(dev, SdkLog.Enabled);
        Assert.Equal(dev, sdk.devConsole!.activeSelf);
        Assert.NotNull(root.GetComponent<AdsProcessCB>());
        Assert.NotNull(root.GetComponent<ApiManager>());
        Assert.NotNull(root.GetComponent<ImageLoader>());
        Assert.NotNull(root.GetComponent<DownLoadUtil>());
        // GameHelper sits on a direct child of the root, not on the root itself.
        Assert.Same(GameHelper.Instance!.transform.parent, root.transform);
        Assert.Equal(PlatformSettings.GameHelperObjectName, GameHelper.Instance.gameObject.name);
        Assert.Equal(PlatformSettings.AdsBridgeObjectName, GameAdsHelperBridge.Instance!.gameObject.name);
        Assert.False(sdk.PopupShowFirstAds!.gameObject.activeSelf);
        var canvas = sdk.CanvasLoading!.gameObject.GetComponentInParent<Canvas>()!;
        // The loading view, the popups and the update prompt share one canvas, so the single
        // sorting order checked below holds for them all.
        Assert.Same(canvas, sdk.PopupContainer!.gameObject.GetComponentInParent<Canvas>());
        Assert.Same(canvas, sdk.canvasUpdate!.gameObject.GetComponentInParent<Canvas>());
        Assert.True(canvas.sortingOrder > 10, "drawn above the game canvas");
        if (dev)
        {
            _host.Step(5);   // past the start-up burst, which fills the console's few lines
            SdkLog.Log("console check");
            _host.Step();
            // The log puts its own prefix before the message, so the console is searched for both
            // together.
            Assert.Contains("orvkit: console check", sdk.devConsole.GetComponentInChildren<Text>()!.text);
        }
    }

    [Fact]
    public void The_language_chooser_offers_each_language_in_its_own_script_and_switches_to_it()
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        int changes = 0;
        EventBus.Subscribe(MutilLanguage.EventChangeLanguage, () => changes++);
        var chooser = EngineObject.Instantiate(Resources.Load<GameObject>(TunnelRun.Sdk.SDKManager.ChooseLanguagePath)!, TunnelRun.Sdk.SDKManager.Instance!.PopupContainer);
        _host.Step();
        var buttons = chooser.GetComponentsInChildren<ChooseLanguageButton>();
        // The order matters as well as the content: the lines below pick Japanese as index 8 and
        // French as index 3.
        Assert.Equal(new[] { "default", "es", "pt", "fr", "de", "ru", "ar", "hi", "ja", "ko", "vi", "tr", "th", "id" }, buttons.Select(b => b.code));
        Assert.Equal("日本語", buttons[8].GetComponentInChildren<Text>()!.text);
        var title = chooser.GetComponentsInChildren<TextMutil>().First(t => t.key == "sdk_choose_language").GetComponent<Text>()!;
        Assert.Equal("Choose your language", title.text);

        // The click must store the code, raise one change event and rewrite the title that is
        // already on screen.
        buttons[3].GetComponent<Button>()!.onClick.Invoke();
        _host.Step();
        Assert.Equal("fr", PlayerPrefs.GetString(MutilLanguage.KeySetLang, ""));
        Assert.Equal("Choisissez votre langue", title.text);
        Assert.Equal(1, changes);

        int finished = 0;
        // Registered before the close button is pressed, since that press is what runs the
        // callback.
        TunnelRun.Sdk.SDKManager.CBFinishShowLanAge.Add(_ => finished++);
        chooser.GetComponent<WrapperChoiseLang>()!.btClose!.onClick.Invoke();
        _host.Step();
        Assert.Equal(1, finished);
        // The variable still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null. Assert.Null would look at the reference instead.
        Assert.True(chooser == null);
    }

    [Fact]
    public void The_age_chooser_steps_within_its_bounds_and_never_closes_by_itself()
    {
        var chooser = EngineObject.Instantiate(Resources.Load<GameObject>(TunnelRun.Sdk.SDKManager.ChooseAgePath)!);
        _host.Step();
        var ctr = chooser.GetComponent<ChooseAgeCtr>()!;
        Assert.Equal((SdkContent.AgeMin, SdkContent.AgeMax), (ctr.minValue, ctr.maxValue));
        // Only the configured time is compared with the content's constant; the test does not wait
        // for it to pass.
        Assert.Equal(SdkContent.AgeAutoClose, chooser.GetComponent<WrapperChoiseAge>()!.TimeAutoClose);
        // A placeholder stands here until the first press, and that first press to the right gives
        // 19. Changing the chooser's starting value means changing this expectation too.
        Assert.Equal("---", ctr.Agetxt!.text);
        ctr.RightBtn!.onClick.Invoke();
        Assert.Equal("19", ctr.Agetxt.text);
    }

    /// <summary>
    /// The two sizes stand for a wide screen (1280/720 is about 1.78) and a squarer one (1024/768
    /// is about 1.33). The cases do not pin down at which ratio the scale changes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0.9f)]   // a tablet: the panel is scaled down
    public void The_prompt_and_promotion_templates_are_wired_and_the_rating_panel_is_the_first_child(int w, int h, float scale)
    {
        SceneManager.LoadScene(ContentScenes.BootIndex);
        _host.Step();
        var sdk = TunnelRun.Sdk.SDKManager.Instance!;
        Assert.NotNull(sdk.gameObject.GetComponent<SocialHelper>());
        // The size must be in place before showRate, because the panel's scale is read straight
        // after it with no frame in between.
        Screen.width = w;
        Screen.height = h;
        Assert.True(sdk.showRate());
        var rate = sdk.ratePopControl!;
        var panel = rate.transform.GetChild(0);
        Assert.Equal(scale, panel.localScale.X);
        // The buttons have to lie under the first child, since that is the object being scaled;
        // one placed beside it would keep its full size.
        Assert.All(new[] { rate.star1, rate.star2, rate.star3, rate.star4, rate.star5, rate.Rate, rate.Close }, b => Assert.True(b != null && b.transform.IsChildOf(panel)));
        // Five star objects must exist and be inactive, meaning that no rating is preselected.
        Assert.Equal(5, rate.stars.Count(s => s != null && !s.activeSelf));

        // With these arguments the update prompt opens without its close button, as the last
        // assert on it shows.
        sdk.showUpdate(7, 2, "com.x.y", "", "", "");
        var update = sdk.updateGameController!;
        Assert.Same(sdk.canvasUpdate, update.transform.parent);
        Assert.NotNull(update.txtTitle);
        Assert.NotNull(update.txtDes);
        Assert.NotNull(update.btUpdate);
        Assert.False(update.btClose!.activeSelf);

        var row = EngineObject.Instantiate(Resources.Load<GameObject>(PromotionContent.RowPath)!, sdk.PopupContainer).GetComponent<ListOtherGame>()!;
        _host.Step();
        Assert.Equal(3, row.listGames.Count);
        // No game has been loaded into the row, so its entries still share the one placeholder
        // sprite.
        Assert.All(row.listGames, g => Assert.Same(PromotionContent.GamePlaceholder, g.uiImg!.sprite));
        Assert.False(row.obList!.activeSelf); // nothing promoted yet
        var button = EngineObject.Instantiate(Resources.Load<GameObject>(PromotionContent.ButtonPath)!, sdk.PopupContainer).GetComponent<WrapperBtOtherGame>()!;
        _host.Step();
        // Like the row, the single button keeps its game hidden while there is nothing to promote.
        Assert.False(button.gameOther!.gameObject.activeSelf);
        var own = EngineObject.Instantiate(Resources.Load<GameObject>(PromotionContent.MyOpenAdsPath)!, sdk.PopupContainer).GetComponent<PopupMyOpenAds>()!;
        Assert.NotNull(own.btAds);
        var page = EngineObject.Instantiate(Resources.Load<GameObject>(PromotionContent.MyOpenAdsStaticPath)!, sdk.PopupContainer).GetComponent<MyOpenAdsStaticCtrl>()!;
        _host.Step();
        // The page must have registered itself as the static instance by the end of this frame.
        Assert.Same(page, MyOpenAdsStaticCtrl.Instance);
    }
}
