/*
 * Tests small UI and camera components one at a time: click animation and sound, the button that
 * opens the shop, picture switching and blinking, delayed layout refresh, and fitting a camera to
 * the safe area. Each test makes its own GameFixture, adds the component to a fresh object, sets
 * its fields and then, where timing or start-up matters, advances the fixture's host. Results are
 * read from the component's fields or callbacks and from the objects it drives.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Core;

namespace TunnelRun.Game.Tests.UI;

public class ButtonAndFitterTests
{
    // ---------------------------------------------------------------- buttons

    /// <summary>A pulse of the button's scale over one second, from 1 up to 1.3 and back.</summary>
    static AnimationClip Pulse()
    {
        var clip = new AnimationClip("Pulse") { legacy = true };
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.EaseInOut(0f, 1f, 1f, 1.3f));
        return clip;
    }

    [Theory]
    [InlineData(true, "GetItem")]
    [InlineData(true, "")]      // no sound named: the animation alone
    [InlineData(false, "GetItem")]
    public void A_click_replays_the_button_s_animation_from_its_start_and_plays_its_sound(bool animated, string sound)
    {
        using var f = new GameFixture();
        using var sounds = new GameSounds(f.Host);
        var b = UiFactory.Button("b", UiFactory.Canvas().transform, Color.white);
        Animation? anim = null;
        if (animated)
        {
            anim = b.gameObject.AddComponent<Animation>();
            anim.AddClip(Pulse(), "Pulse");
            // Keeps the clip still until the test plays it, so its position is known when the
            // click comes.
            anim.playAutomatically = false;
        }
        var click = b.gameObject.AddComponent<ButtonClick>();
        click.soundName = sound;
        f.Host.Step();
        if (anim != null)
        {
            anim.Play("Pulse");
            // Moves the one-second clip past its middle. The click must then bring the time back
            // near 0, which tells a restart from a clip that merely went on playing.
            f.Host.RunSeconds(0.6f);
            Assert.True(anim["Pulse"]!.time > 0.5f);
        }
        b.onClick.Invoke();
        if (anim != null)
        {
            Assert.True(anim.IsPlaying("Pulse"));
            Assert.True(anim["Pulse"]!.time < 0.05f, $"not restarted: {anim["Pulse"]!.time}");
        }
        // Exactly one sound per click, and none when the name is empty.
        Assert.Equal(sound.Length > 0 ? new[] { (sound, 1f) } : Array.Empty<(string, float)>(), sounds.Played.ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // taken from its own object
    public void The_open_popup_button_shows_the_shop_on_click(bool setInScene)
    {
        using var f = new GameFixture();
        GameUiTemplates.Register();
        var m = GameUiTemplates.CreateGameCanvas();
        var b = UiFactory.Button("OpenShop", m.transform, Color.white);
        var open = b.gameObject.AddComponent<ButtonOpenPopup>();
        // In the other case the field stays unset and the component has to find the Button on its
        // own object.
        if (setInScene) open.btnClick = b;
        open.showType = ePopupShowType.Shop;
        // Start-up code has to run before the click, as the listener is expected to be in place by
        // then.
        f.Host.Step();
        Assert.False(m.IsShowing<ShopPopup>());
        b.onClick.Invoke();
        Assert.True(m.IsShowing<ShopPopup>());
    }

    // ---------------------------------------------------------------- image change

    sealed class Pictures
    {
        /// <summary>
        /// The three sizes differ, so a natively sized image shows which sprite it took: 8 by 4 can
        /// only be C.
        /// </summary>
        public readonly Sprite A = Sprite.Create(new Texture2D(2, 2)), B = Sprite.Create(new Texture2D(3, 3)), C = Sprite.Create(new Texture2D(8, 4));
        public ImageChange Make(string name, Transform? parent = null, bool withEmpty = false)
        {
            var img = UiFactory.Image(name, parent ?? UiFactory.Canvas().transform, Color.white);
            var change = img.gameObject.AddComponent<ImageChange>();
            // The null sits at index 1, between two real sprites.
            change.listSprite = withEmpty ? new Sprite?[] { A, null, C } : new Sprite?[] { A, B, C };
            return change;
        }
    }

    public static TheoryData<int, int> ClampCases => new() { { 0, 0 }, { 2, 2 }, { 7, 2 } };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void Changing_the_picture_lowers_an_index_past_the_list_to_its_last_and_reports_it(int index, int shown)
    {
        using var f = new GameFixture();
        var p = new Pictures();
        var change = p.Make("i");
        f.Host.Step();
        // Starts at -1, which is no valid index, so a callback that never ran cannot pass as index
        // 0.
        int reported = -1;
        change.changeCallBack = i => reported = i;
        // Index 7 in a list of three is lowered to 2, and the callback gets the lowered value, not
        // the 7 asked for.
        change.ChangeImage(index);
        Assert.Same(change.listSprite[shown], change.tmp!.sprite);
        Assert.Equal(shown, reported);
    }

    [Fact]
    public void The_ui_change_hides_the_image_for_an_empty_entry_sizes_it_natively_and_reaches_direct_children()
    {
        using var f = new GameFixture();
        var p = new Pictures();
        var parent = p.Make("parent", withEmpty: true);
        var child = p.Make("child", parent.transform, withEmpty: true);
        var grandchild = p.Make("grandchild", child.transform, withEmpty: true);
        f.Host.Step();
        parent.ChangeImageUI(2, true);
        Assert.Same(p.C, parent.tmp!.sprite);
        Assert.Equal(new Vector2(8, 4), parent.tmp.rectTransform.sizeDelta);

        parent.ChangeAll(1, true);             // the empty entry: images off, on the child too
        Assert.False(parent.tmp.enabled);
        Assert.False(child.tmp!.enabled);
        Assert.True(grandchild.tmp!.enabled);  // only direct children follow
        // Going back to a real sprite is checked on the child, so the change must have passed
        // through the parent.
        parent.ChangeAll(0, false);
        Assert.Same(p.A, child.tmp.sprite);

        parent.SetColorAll(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), child.tmp.color);
        // Returns to white, the colour the image was made with.
        parent.SetDefautColor();
        Assert.Equal(new Color(1, 1, 1, 1), parent.tmp.color);
    }

    [Fact]
    public void Fading_blinks_between_the_second_and_first_pictures_every_0_3_s_until_stopped()
    {
        using var f = new GameFixture();
        var p = new Pictures();
        var change = p.Make("blink");
        f.Host.Step();
        var seen = new List<int>();
        change.changeCallBack = seen.Add;
        change.Fade();
        // The first change comes at once and the others at 0.3, 0.6 and 0.9 s, so four fit into
        // one second.
        f.Host.RunSeconds(1.0f);
        change.StopFade();
        Assert.Equal(new[] { 1, 0, 1, 0 }, seen.ToArray());
        // More than three further intervals pass, so a blink still running would have added to the
        // count.
        f.Host.RunSeconds(1.0f);
        Assert.Equal(4, seen.Count);
        Assert.Same(p.A, change.tmp!.sprite);
    }

    // ---------------------------------------------------------------- layout and camera

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.5f)]   // not asked to: the group stays as it was
    public void An_enabled_layout_group_is_laid_out_again_after_its_delay(bool refreshOnEnable, float delay)
    {
        using var f = new GameFixture();
        // Off any canvas, so nothing but the refresh lays the rows out.
        var list = new GameObject("List", typeof(RectTransform)).rectTransform();
        list.sizeDelta = new Vector2(200, 400);
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = UiFactory.Rect("Row" + i, list.transform);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
            rows.Add(row);
        }
        // Switched off before the component is added, so that its enabling happens later, once the
        // flag and delay are set.
        list.gameObject.SetActive(false);
        var refresh = list.gameObject.AddComponent<RefreshLayoutGroup>();
        refresh.refreshOnEnable = refreshOnEnable;
        refresh.delay = delay;
        // A marker position: as long as row 2 is still at (7, 7), no layout has run.
        foreach (var r in rows) r.anchoredPosition = new Vector2(7, 7);
        list.gameObject.SetActive(true);
        // 0.3 s is short of the 0.5 s delay; the next run brings the total to 0.8 s, well past it.
        f.Host.RunSeconds(delay * 0.6f);
        Assert.Equal(new Vector2(7, 7), rows[2].anchoredPosition);
        f.Host.RunSeconds(delay);
        Assert.Equal(refreshOnEnable, rows[2].anchoredPosition != new Vector2(7, 7));
        // The group is looked up even when no refresh was asked for.
        Assert.Same(group, refresh.group);
    }

    [Theory]
    [InlineData(true, true, 0.05f, 0f, 0.9f, 0.95f)]     // the safe area as the viewport
    [InlineData(false, true, 0f, 0f, 1f, 1f)]            // not a safe-area camera: the whole screen
    [InlineData(false, false, 0.1f, 0.2f, 0.5f, 0.5f)]   // neither: the viewport it had
    public void The_camera_viewport_is_fitted_to_the_safe_area(bool safeArea, bool fullSize, float x, float y, float w, float h)
    {
        using var f = new GameFixture();
        // The override is static, so the finally block clears it for later tests. As fractions of
        // the screen it starts 5% from the left at the bottom, 90% wide and 95% high, which are
        // the numbers in the first row.
        Screen.SafeAreaOverride = new Rect(Screen.width * 0.05f, 0, Screen.width * 0.9f, Screen.height * 0.95f);
        try
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            // Differs from both the safe area and the full screen, so the third row can show that
            // the viewport was left alone.
            cam.rect = new Rect(0.1f, 0.2f, 0.5f, 0.5f);
            var fit = cam.gameObject.AddComponent<CameraPropertyOverrider>();
            fit.isSafeAreaCamera = safeArea;
            fit.useFullSize = fullSize;
            Assert.Equal(cam.rect, fit.RectSize);
            fit.UpdateCameraProperty();
            Assert.Equal(x, cam.rect.x, 3);
            Assert.Equal(y, cam.rect.y, 3);
            Assert.Equal(w, cam.rect.width, 3);
            Assert.Equal(h, cam.rect.height, 3);
        }
        finally { Screen.SafeAreaOverride = null; }
    }
}
