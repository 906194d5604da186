/*
 * Exercises the small UI pieces: the toast, bar marks, the inventory label, safe-area and banner
 * fitting, button press feedback and flying reward icons. A test creates a GameFixture, builds
 * just the objects it needs and moves time on with the host's Step and RunSeconds, so animations
 * are checked at chosen moments without real waiting. Settings that live outside the fixture, such
 * as the safe-area override and the icon pool, are reset by the test that changes them.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Core;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Owns a fixture and a game canvas. The fixture is a field initializer, so it exists before
    /// the constructor builds the canvas, and one host step runs before a test touches the toast.
    /// </summary>
    sealed class ToastScene : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly CanvasManager M;
        public FloatNotify Toast => M.floatNotify!;
        public CanvasGroup Group => Toast.canvasGroup!;
        public ToastScene() { M = GameUiTemplates.CreateGameCanvas(); F.Host.Step(); }
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Toast_fades_in_holds_and_fades_out_over_two_seconds()
    {
        using var s = new ToastScene();
        s.Toast.ShowNotify("Hello", false);
        Assert.True(s.Group.gameObject.activeSelf);
        // No time has passed since ShowNotify, so this is the start of the fade: the object is
        // active but still fully transparent.
        Assert.Equal(0f, s.Group.alpha);
        Assert.Equal(FloatNotify.DefaultPosition, s.Group.rectTransform.anchoredPosition);
        s.F.Host.RunSeconds(0.3f);
        Assert.Equal(1f, s.Group.alpha, 3);
        s.F.Host.RunSeconds(1.4f);                              // 1.7 s: still holding
        Assert.True(s.Group.gameObject.activeSelf);
        Assert.Equal(1f, s.Group.alpha, 3);
        s.F.Host.RunSeconds(0.4f);                              // 2.1 s: gone
        Assert.False(s.Group.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_toast_replaces_the_first_and_starts_from_nothing()
    {
        using var s = new ToastScene();
        s.Toast.ShowNotify("first", false);
        // At 0.5 s the first toast is fully visible and holding, so the zeros checked below can
        // only come from a restart.
        s.F.Host.RunSeconds(0.5f);
        s.Toast.ShowNotify("second", false, new Color(1, 0, 0, 1));
        Assert.Equal((0f, 0f), (s.Group.alpha, s.Group.transform.localScale.X));
        Assert.True(s.Group.gameObject.activeSelf);
        Assert.Equal("second", s.Toast.notifyContext!.text);
        // Zero green shows that the red passed in reached the label.
        Assert.Equal(0f, s.Toast.notifyContext.color.g);
    }

    [Fact]
    public void Short_durations_keep_the_minimum_fades_and_no_hold()
    {
        using var s = new ToastScene();
        s.Toast.inDuration = 0; s.Toast.outDuration = 0; s.Toast.duration = 0.05f;
        // The start position is Y 0 and the last argument is 40, the height at which the toast
        // must have ended up after its run.
        s.Toast.ShowNotifyRaw("x", false, null, new Vector2(0, 0), 40f);
        Assert.Equal(0.05f + 0.25f, s.Toast.CurrentSequence.Duration(), 3);   // scale-in 0.25 s, fade-out 0.05 s after it
        // 0.35 s is just past the total of 0.30 s, so the toast must already be hidden.
        s.F.Host.RunSeconds(0.35f);
        Assert.False(s.Group.gameObject.activeSelf);
        Assert.Equal(40f, s.Group.rectTransform.anchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(eResourceType.Energy, false, "You don't have enough energy.")]
    [InlineData(eResourceType.Money, true, "You don't have enough money.")]   // no translation of "money": the English word, not a gap
    [InlineData(eResourceType.Paper, true, "You don't have enough paper.")]
    public void Not_enough_toast_is_red_and_opens_the_shop_only_for_money_and_paper(eResourceType type, bool shop, string text)
    {
        // The popup templates are registered before the canvas is built, as the money and paper
        // rows need the shop to open.
        GameUiTemplates.Register();
        using var s = new ToastScene();
        // The table has no "money" entry, so that row takes the fallback name, while energy and
        // paper are found.
        using var lang = new LanguageScope("""{"not_enough_resource_x":"You don't have enough {0}.","energy":"energy","paper":"paper"}""");
        s.Toast.ShowNotifyNotEnoughResource(type);
        Assert.Equal(text, s.Toast.notifyContext!.text);
        Assert.Equal((1f, 0f, 0f), (s.Toast.notifyContext.color.r, s.Toast.notifyContext.color.g, s.Toast.notifyContext.color.b));
        // Running out of energy shows the toast alone; the other two rows also open the shop.
        Assert.Equal(shop, s.M.IsShowing<ShopPopup>());
    }

    [Theory]
    [InlineData(1, 0, new float[0])]
    [InlineData(4, 3, new[] { 100f, 200f, 300f })]
    public void Dividing_marks_split_the_bar_evenly(int levels, int shown, float[] xs)
    {
        using var f = new GameFixture();
        var canvas = UiFactory.Canvas();
        var bar = UiFactory.Rect("bar", canvas.transform);
        // The width of 400 gives the expected positions: four levels make parts of 100, with marks
        // at 100, 200 and 300 and none at the ends. One level has nothing to divide, so no mark
        // shows.
        bar.sizeDelta = new Vector2(400, 20);
        var line = bar.gameObject.AddComponent<DividingLine>();
        line.rect = bar;
        line.dividingLineTemplate = Templates.Create(() => new GameObject("mark", typeof(RectTransform)).AddComponent<Image>().gameObject).GetComponent<Image>();
        line.Initialize(levels);
        // Inactive marks in the list are left out, since only visible ones divide the bar.
        var active = line._dividingLineImages.Where(i => i.gameObject.activeSelf).ToList();
        Assert.Equal(shown, active.Count);
        Assert.Equal(xs, active.Select(i => i.rectTransform.anchoredPosition.X).ToArray());
    }

    [Fact]
    public void Inventory_label_shows_carried_over_capacity()
    {
        using var f = new GameFixture();
        var data = f.CreateManagers().data!;
        var text = new GameObject("t", typeof(RectTransform)).AddComponent<Text>();
        var label = text.gameObject.AddComponent<CurrencyText>();
        label.resourceType = eResourceType.Inventory; label.currencyText = text; label.preString = "Bag ";
        label.RefreshUI();
        // The expected numbers are read from the data manager, so the test fixes the layout,
        // prefix then total/maximum, and not the starting amounts.
        Assert.Equal($"Bag {data.TotalInventory}/{data.MaxInventory}", text.text);
    }

    // ---------------------------------------------------------------- fitters

    [Theory]
    [InlineData(2, 2400, 1080, 100, 0, 2200, 1080, 0.0417f, 0f, 0.9583f, 1f)]
    [InlineData(1, 2400, 1080, 0, 0, 2400, 1000, 0f, 0f, 1f, 0.9259f)]
    [InlineData(-1, 2400, 1080, 0, 50, 2400, 1030, 0f, 0.0463f, 1f, 1f)]
    public void Safe_area_modes(int mode, int w, int h, float x, float y, float sw, float sh, float minX, float minY, float maxX, float maxY)
    {
        using var f = new GameFixture();
        var rt = new GameObject("r", typeof(RectTransform)).rectTransform();
        // Anchors are the safe rectangle as fractions of the screen. In the mode 2 row, 100 / 2400
        // = 0.0417 and (100 + 2200) / 2400 = 0.9583. The mode 1 row ends at 1000 / 1080 = 0.9259,
        // and the mode -1 row starts at 50 / 1080 = 0.0463.
        CanvasPropertyOverrider.ApplySafeArea(rt, mode, new Rect(x, y, sw, sh), w, h);
        Assert.Equal(minX, rt.anchorMin.X, 3); Assert.Equal(minY, rt.anchorMin.Y, 3);
        Assert.Equal(maxX, rt.anchorMax.X, 3); Assert.Equal(maxY, rt.anchorMax.Y, 3);
    }

    [Theory]
    [InlineData(1, false, 0.1458f, 1f)]      // bottom banner: 60 points at 420 dpi = 157.5 px of 1080
    [InlineData(1, true, 0f, 0.8542f)]
    [InlineData(0, false, 0f, 1f)]           // switched off remotely: full height whatever the safe area
    public void Banner_padding(int enabled, bool top, float minY, float maxY)
    {
        using var f = new GameFixture();
        PlayerPrefs.SetInt("is_enable_banner", enabled);
        var rt = new GameObject("r", typeof(RectTransform)).rectTransform();
        // The rectangle starts inset by 0.05 at both ends, so it is visible which anchor the
        // padding replaces and which it leaves.
        rt.anchorMin = new Vector2(0, 0.05f); rt.anchorMax = new Vector2(1, 0.95f);
        // 157.5 / 1080 = 0.1458, which becomes the lower anchor for a bottom banner, or 1 - 0.1458
        // = 0.8542 as the upper anchor for a top one.
        CanvasPropertyOverrider.ApplyBannerPadding(rt, top, SdkUtil.GetSizeBanner(60, 2400, 1080, 420), 1080);
        // With a top banner the lower anchor keeps its inset of 0.05, so the minY column is not
        // used in that row.
        Assert.Equal(top ? 0.05f : minY, rt.anchorMin.Y, 3);
        // A bottom banner leaves the upper anchor at 0.95; with banners disabled it is pushed out
        // to 1, dropping the inset.
        Assert.Equal(top || enabled == 0 ? maxY : 0.95f, rt.anchorMax.Y, 3);
        if (enabled == 0) Assert.Equal(0f, rt.anchorMin.Y);
    }

    [Theory]
    [InlineData(Platform.All, true)]
    [InlineData(Platform.iOS, true)]         // the desktop counts as a platform other than Android
    [InlineData(Platform.Android, false)]
    public void Fitters_act_on_the_desktop_unless_meant_for_android(Platform platform, bool acts)
    {
        using var f = new GameFixture();
        // The override is static, hence the reset in the finally block; left in place it would
        // affect later layout tests.
        Screen.SafeAreaOverride = new Rect(0, 0, Screen.width, Screen.height * 0.9f);
        try
        {
            var go = new GameObject("r", typeof(RectTransform));
            var rt = go.rectTransform();
            rt.anchorMin = new Vector2(0.2f, 0.2f); rt.anchorMax = new Vector2(0.8f, 0.8f);
            var fit = go.AddComponent<CanvasPropertyOverrider>();
            fit.platform = platform; fit.isBannerCanvas = false;
            fit.UpdateCanvasProperty();
            // A fitter that acts moves the upper anchor to about 0.9, the height of the safe area,
            // while one that does not leaves 0.8. The window from 0.85 to 0.95 separates the two.
            Assert.Equal(acts, rt.anchorMax.Y > 0.85f && rt.anchorMax.Y < 0.95f);
        }
        finally { Screen.SafeAreaOverride = null; }
    }

    // ---------------------------------------------------------------- press feel

    [Theory]
    [InlineData(true, 1, 1)]     // released on the button: click sound and the weakest vibration
    [InlineData(false, 0, 0)]    // dragged off and released: springs back, no sound, no vibration
    public void Press_scale_sound_and_vibration(bool releaseInside, int sounds, int buzzes)
    {
        using var f = new GameFixture();
        using var played = new GameSounds(f.Host);
        new GameObject("GameHelper").AddComponent<GameHelper>();   // the device services, as the boot scene has them
        // Mark notes the current position in the vibration log, so that Since counts only what
        // this press causes.
        int vibrations = DeviceVibrations.Mark();
        var canvas = UiFactory.Canvas();
        var b = UiFactory.Button("b", canvas.transform, Color.white);
        var scaler = b.gameObject.AddComponent<ButtonScaler>();
        int ups = 0;
        scaler.eventOnPointUp = new UiEvent();
        scaler.eventOnPointUp.AddListener(() => ups++);
        var data = new PointerEventData(EventSystem.current);
        scaler.OnPointerDown(data);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(0.95f, b.transform.localScale.X, 3);
        // Leaving before the release is what turns the press into a drag off the button; the
        // release itself follows in both cases.
        if (!releaseInside) scaler.OnPointerExit(data);
        scaler.OnPointerUp(data);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1f, b.transform.localScale.X, 3);
        // The release event fires once whether or not the pointer is still on the button; only the
        // sound and vibration depend on that.
        Assert.Equal(1, ups);
        Assert.Equal(sounds, played.Played.Count(p => p == ("click", 0.3f)));
        Assert.Equal(buzzes, DeviceVibrations.Since(vibrations).Count(v => v == Type_vibreate.Vib_Min));
    }

    [Fact]
    public void A_scaler_disabled_while_pressed_is_back_at_its_start_scale()
    {
        using var f = new GameFixture();
        var canvas = UiFactory.Canvas();
        var b = UiFactory.Button("b", canvas.transform, Color.white);
        var scaler = b.gameObject.AddComponent<ButtonScaler>();
        scaler.OnPointerDown(new PointerEventData(EventSystem.current));
        // 0.05 s in, the button is still shrinking, so it is disabled in the middle of the
        // animation.
        f.Host.RunSeconds(0.05f);
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        // Time runs on after re-enabling, so a leftover animation would show up as a wrong scale.
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1f, b.transform.localScale.X);
        // The pressed flag is cleared by the disabling alone, as no OnPointerUp is sent.
        Assert.False(scaler.isPointerDown);
    }

    // ---------------------------------------------------------------- fly effects

    [Theory]
    [InlineData(10, 3, new[] { 3, 3, 4 })]
    [InlineData(2, 5, new[] { 1, 1 })]       // more icons than value: one per unit
    public void Each_landing_icon_credits_its_share(int value, int icons, int[] shares)
    {
        using var f = new GameFixture();
        var data = f.CreateManagers().data!;
        f.Host.Step();
        var credited = new List<int>();
        var go = new GameObject("fx", typeof(RectTransform));
        var fx = go.AddComponent<AddItemEffectManager>();
        // IsFlyEffect has to be switched on; the next test leaves it at its default and gets no
        // effect at all.
        fx.IsFlyEffect = true; fx.typeEffectUI = TypeEffect.TAT;
        fx.canvasUI = go.rectTransform();
        var pool = PoolManager.GetPool(BasePooling.PoolName);
        // The icon template is registered under EntryName before the effect starts, so that the
        // pool can supply icons by that name.
        pool.Register(ItemShowUIController.EntryName, Templates.Create(() =>
        {
            var icon = new GameObject("icon", typeof(RectTransform));
            var c = icon.AddComponent<ItemShowUIController>();
            c.valueText = UiFactory.Text("v", icon.transform, "", 20, Color.white);
            return icon;
        }));
        int ones = 0, done = 0;
        int money = data.GetCurrentMoney();
        // each icon's share is the money it brought, read as it lands
        void Landed() { credited.Add(data.GetCurrentMoney() - money); money = data.GetCurrentMoney(); ones++; }
        // Shares come from whole division: 10 over 3 icons is 3 each, and the last takes 3 + 1 =
        // 4. For a value of 2 the five icons are cut to two, worth 1 each.
        fx.ShowItemsUIWithPos(ItemResourceType.Money, go.transform, go.transform, value, icons, Landed, () => done++, isUpdateDataOnComplete: true);
        f.Host.RunSeconds(3f);
        Assert.Equal(shares, credited.Order().ToArray());      // icons land in any order; the last one carries the remainder
        // The per-icon callback runs once for each share, and the completion callback once for the
        // whole group.
        Assert.Equal((shares.Length, 1), (ones, done));
        PoolManager.Clear();
    }

    [Fact]
    public void Switched_off_effects_show_nothing_and_credit_nothing()
    {
        using var f = new GameFixture();
        var data = f.CreateManagers().data!;
        f.Host.Step();
        data.UpdateCurrency(eResourceType.Energy, 5);
        var done = 0;
        var fx = new GameObject("fx", typeof(RectTransform)).AddComponent<AddItemEffectManager>();
        // The call asks for crediting on completion, yet with effects off neither the credit nor
        // the completion callback happens, so a caller cannot wait on that callback here.
        fx.ShowItemsUIWithPos(ItemResourceType.Energy, fx.transform, fx.transform, 10, 3, null, () => done++, isUpdateDataOnComplete: true);
        f.Host.RunSeconds(2.5f);
        // Energy stays at the 5 set above instead of reaching 15.
        Assert.Equal((5, 0), (data.GetCurrentEnergy(), done));   // no energy credited, nothing called back
    }
}
