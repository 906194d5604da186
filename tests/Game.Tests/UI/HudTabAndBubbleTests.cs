/*
 * Drives the HUD's mission tab and the boss's speech bubble inside a PopupScene, sending events or
 * calling the widgets directly, then running the host's clock so that clips, slides and typing
 * move on. The tab writes a new line only when its hide clip ends, so its tests run time between a
 * show event and the check of the text. The bubble tests start from BubbleFixture, which supplies
 * the dialogue keys, a switched-off player controller and zeroed progress values. Scene and
 * fixture are disposed at the end of each test.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk;
using Tab = TunnelRun.Game.MissionTabList.MissionTabListDataNotify;

namespace TunnelRun.Game.Tests.UI;

public class HudTabAndBubbleTests
{
    [Fact]
    public void Show_tab_plays_the_hide_clip_then_shows_the_new_line_through_the_clip_end_calls()
    {
        using var p = new PopupScene();
        var tab = p.S.Hud.missionTabList!;
        Assert.False(tab.Enable);
        // The event switches the tab on at once, but the text waits for the end of the hide clip.
        EventBus.Emit(EventName.ShowTabList, new Tab("mission_dig5_meters", 3));
        Assert.True(tab.Enable);
        Assert.True(tab.animationComponent!.IsPlaying(MissionTabList.AnimationHide));
        p.Host.RunSeconds(0.4f);                                    // the hide clip's last frame shows the line
        Assert.True(tab.animationComponent.IsPlaying(MissionTabList.AnimationShow));
        // The expected text goes through the same lookup and formatter, so a reworded translation
        // does not break the test.
        var expected = UIExtension.SafeFormat(MutilLanguage.getStringWithKey("mission_dig5_meters", StateCapText.None, FormatText.None, null, "?"), new object?[] { 3 });
        Assert.Equal(expected, tab.textComponent!.text);
        int ended = 0;
        // This call goes round the event bus to pass a callback, which must run once and not once
        // per Show so far.
        tab.Show(new Tab("mission_dig5_meters", 4), () => ended++);
        p.Host.RunSeconds(0.4f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Two_show_events_before_the_clip_ends_attach_one_handler_and_show_the_second_line()
    {
        using var p = new PopupScene();
        var tab = p.S.Hud.missionTabList!;
        EventBus.Emit(EventName.ShowTabList, new Tab("untranslated_key_{0}", "a"));
        EventBus.Emit(EventName.ShowTabList, new Tab("other_line_{0}", "b"));
        int shows = 0;
        // Counts only the ends of the show clip, as the hide clip ends on the same event. A
        // handler attached per event would show up here as extra runs.
        tab.animationComponent!.clipEnded += n => { if (n == MissionTabList.AnimationShow) shows++; };
        p.Host.RunSeconds(1f);
        Assert.Equal("other_line_b", tab.textComponent!.text);      // no translation: the key itself, formatted
        Assert.Equal(1, shows);
    }

    [Fact]
    public void An_empty_key_hides_the_tab_at_the_end_of_the_hide_clip_and_rewrites_keep_their_arguments()
    {
        using var p = new PopupScene();
        var tab = p.S.Hud.missionTabList!;
        EventBus.Emit(EventName.ShowTabList, new Tab("line_{0}", 1));
        p.Host.RunSeconds(1f);
        // A rewrite changes the text straight away: the check follows with no time run, unlike
        // after a show event.
        EventBus.Emit(EventName.ChangeDesTabList, new Tab("line_{0}", 2));
        Assert.Equal("line_2", tab.textComponent!.text);
        // The label is spoiled by hand, so only a real rewrite on the language change can bring
        // "line_2" back. It also proves that the argument 2 was kept, not the 1 of the first show.
        tab.textComponent.text = "stale";
        EventBus.Emit(EventName.ChangeLanguage);
        Assert.Equal("line_2", tab.textComponent.text);

        EventBus.Emit(EventName.ShowTabList, new Tab("", null));
        // Still on here, because the hide clip has to play out before the tab goes off.
        Assert.True(tab.Enable);
        p.Host.RunSeconds(0.5f);
        Assert.False(tab.Enable);
    }

    [Fact]
    public void A_rewrite_sent_as_formatted_text_shows_as_it_is_and_stays_across_a_language_change()
    {
        using var p = new PopupScene();
        var tab = p.S.Hud.missionTabList!;
        EventBus.Emit(EventName.ShowTabList, new Tab("tutorial_collect_items", 0));
        p.Host.RunSeconds(1f);
        // The payload is a plain string instead of a Tab, so it carries no key to translate again.
        // The language change must neither blank it nor bring back the line of the key shown
        // before.
        EventBus.Emit(EventName.ChangeDesTabList, "Dig and fill your bag: 3/5");
        Assert.Equal("Dig and fill your bag: 3/5", tab.textComponent!.text);
        EventBus.Emit(EventName.ChangeLanguage);
        Assert.Equal("Dig and fill your bag: 3/5", tab.textComponent.text);
    }

    [Fact]
    public void A_tab_without_its_clips_only_traces_and_leaves_the_show_pending()
    {
        using var p = new PopupScene();
        var tab = p.S.Hud.missionTabList!;
        // With the hide clip gone no clip end arrives, so even after a full second the text is
        // still empty while the tab is on.
        tab.animationComponent!.RemoveClip(MissionTabList.AnimationHide);
        EventBus.Emit(EventName.ShowTabList, new Tab("line_{0}", 1));
        p.Host.RunSeconds(1f);
        Assert.True(tab.Enable);
        Assert.Equal("", tab.textComponent!.text);
        tab.OnEndAnimationHide();                                   // the pending show runs at the next hide end
        Assert.Equal("line_1", tab.textComponent.text);
    }

    sealed class BubbleFixture : IDisposable
    {
        public readonly PopupScene P = new();
        public BubbleChatUI Bubble => P.S.Hud.bubbleChatUI!;
        public readonly FirstPersonController Fpc;
        public BubbleFixture(params string[] lines)
        {
            Fpc = new GameObject("Player").AddComponent<FirstPersonController>();
            // Starts switched off, so that finding it enabled later proves the conversation's end
            // turned it on.
            Fpc.enabled = false;
            // The bubble asks this delegate for its keys. No arguments give an empty array, which
            // is the empty dialogue case.
            Bubble.Lines = () => lines;
            PlayerPrefsUtil.currentDialogueBossIndex = 0;
            PlayerPrefsUtil.CheckFirstInteractBoss = 0;
            P.Host.RunSeconds(0.5f);                                // the start-up hide slide
        }
        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void Boss_conversation_types_each_line_advances_after_the_cooldown_and_ends_giving_movement_back()
    {
        using var f = new BubbleFixture("boss_dialogue_1", "boss_dialogue_2", "boss_dialogue_3");
        string L(int i) => UIExtension.GetTextValue("boss_dialogue_" + i, StateCapText.None, FormatText.None, "");
        var b = f.Bubble;
        Assert.False(b.gameObject.activeSelf);
        b.Show();
        // Checked before any time runs: the slide starts 200 units below the rest position and
        // ends on it.
        Assert.Equal(BubbleChatUI.RestPosition + new System.Numerics.Vector2(0, -200), b.gameObject.rectTransform().anchoredPosition);
        f.P.Host.RunSeconds(0.6f);                                  // slide in, then typing starts
        Assert.Equal(BubbleChatUI.RestPosition, b.gameObject.rectTransform().anchoredPosition);
        Assert.True(b.IsTyping);
        // Allows 0.03 s a character and half a second over: a line of 20 characters gets 0.6 + 0.5
        // = 1.1 s.
        f.P.Host.RunSeconds(0.03f * L(1).Length + 0.5f);
        Assert.Equal(L(1), b.BubbleChatText!.text);
        Assert.Equal(1, PlayerPrefsUtil.currentDialogueBossIndex);

        b.OnTapToNext();
        Assert.Equal(L(2), b.CurrentFullText);
        b.OnTapToNext();                                            // still typing: completes the line, no advance
        Assert.Equal(L(2), b.BubbleChatText.text);
        b.OnTapToNext();                                            // inside the cooldown: nothing
        Assert.Equal(L(2), b.CurrentFullText);
        // Outlasts the cooldown that swallowed the tap before, so the next request can advance.
        f.P.Host.RunSeconds(0.8f);
        int anims = 0;
        Action count = () => anims++;
        EventBus.Subscribe(EventName.BossBubbleAnim, count);
        EventBus.Emit(EventName.BossInteractBubbleDual);       // talking to the boss again acts like a tap
        Assert.Equal(L(3), b.CurrentFullText);
        Assert.Equal(1, anims);
        f.P.Host.RunSeconds(0.03f * L(3).Length + 0.8f);
        Assert.False(b.IsTyping);
        // The last line is fully typed, so this tap has nothing to advance to and ends the
        // conversation. The flag, the controller and the index change at once; the object goes
        // inactive only after the slide out.
        b.OnTapToNext();
        EventBus.Unsubscribe(EventName.BossBubbleAnim, count);
        Assert.Equal(1, PlayerPrefsUtil.CheckFirstInteractBoss);
        Assert.True(f.Fpc.enabled);
        Assert.Equal(3, PlayerPrefsUtil.currentDialogueBossIndex);
        f.P.Host.RunSeconds(0.5f);
        Assert.False(b.gameObject.activeSelf);
    }

    [Fact]
    public void An_empty_dialogue_ends_the_conversation_right_after_the_slide_in()
    {
        using var f = new BubbleFixture();
        f.Bubble.Show();
        f.P.Host.RunSeconds(0.6f);
        Assert.Equal(1, PlayerPrefsUtil.CheckFirstInteractBoss);
        // No line was shown, so the index stays at 0 although the conversation counts as held.
        Assert.Equal(0, PlayerPrefsUtil.currentDialogueBossIndex);
        f.P.Host.RunSeconds(0.5f);
        Assert.False(f.Bubble.gameObject.activeSelf);
    }
}
