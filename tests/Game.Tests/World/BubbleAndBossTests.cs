/*
 * Drives the speech bubble on its own and then the boss who talks through it. BubbleFixture builds
 * a bubble with its speech, sell and description parts hidden, and the bubble tests start routines
 * on it and run host time past their closes. BossTests.Scene adds a boss with such a bubble and a
 * held day clock to a WorldFixture. Its tests call OnInteract and follow the saved progress: at
 * BossStep 0 a use offers the job at BossDataID, and at 1 a use tries to hand it in. Payment moves
 * BossDataID on by one, and a value equal to the job count means that no job is left.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

/// <summary>A bubble with its three parts and texts.</summary>
public sealed class BubbleFixture
{
    public readonly NPCBubbleTalk Bubble;
    public BubbleFixture(Transform? parent = null)
    {
        var go = new GameObject("Bubble");
        // Passing false keeps the local position, so the bubble sits at its parent's origin.
        if (parent != null) go.transform.SetParent(parent, false);
        GameObject Part(string n) { var p = new GameObject(n); p.transform.SetParent(go.transform, false); return p; }
        Text T(GameObject p, string n) { var t = new GameObject(n, typeof(RectTransform)); t.transform.SetParent(p.transform, false); return t.AddComponent<Text>(); }
        var speech = Part("Speech");
        var sell = Part("Sell");
        var des = Part("Des");
        var holder = new GameObject("IconHolder");
        // The icon's holder lies inside the speech part, so the icon can be seen only while both
        // are active.
        holder.transform.SetParent(speech.transform, false);
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.transform.SetParent(holder.transform, false);
        // The component is added while the object is inactive and wakes at the end of the
        // constructor, when its references are all set.
        go.SetActive(false);
        Bubble = go.AddComponent<NPCBubbleTalk>();
        Bubble.bubbleObject = speech;
        Bubble.bubbleText = T(speech, "Text");
        Bubble.bubbleSellObject = sell;
        Bubble.pricePaperText = T(sell, "Price");
        Bubble.desHolderObject = des;
        Bubble.nameText = T(des, "Name");
        Bubble.DesText = T(des, "Des");
        Bubble.IconItemBossOrderHolder = holder;
        Bubble.IconItemBossOrder = icon.AddComponent<Image>();
        // Everything starts hidden, so a part found active in a test was shown by the bubble.
        foreach (var p in new[] { speech, sell, des, holder }) p.SetActive(false);
        go.SetActive(true);
    }
}

public class NPCBubbleTests
{
    /// <summary>
    /// The first bubble would close at 1.0 s. The second starts at 0.6 s, so at 1.2 s it must still
    /// be open. Its own close comes at 1.6 s and the pop-out ends at 1.8 s, before the last check
    /// at 1.9 s.
    /// </summary>
    [Fact]
    public void A_new_timed_bubble_cancels_the_old_close()
    {
        using var w = new WorldFixture();
        var b = new BubbleFixture().Bubble;
        w.Host.Step();
        b.RestartRoutine(b.ShowBubbleRoutine("first", 1f));
        w.Host.RunSeconds(0.6f);
        b.RestartRoutine(b.ShowBubbleRoutine("second", 1f));
        w.Host.RunSeconds(0.6f);   // past the first bubble's close
        Assert.True(b.bubbleObject!.activeSelf);
        Assert.Equal("second", b.ShownKey);
        w.Host.RunSeconds(0.7f);   // the second's own close and its 0.2 s pop-out
        Assert.False(b.bubbleObject.activeSelf);
        // The pop-out shrinks the bubble, so the scale has to be back at one for the next showing.
        Assert.Equal(Vector3.One, b.bubbleObject.transform.localScale);
    }

    [Fact]
    public void Timed_lines_shown_again_and_again_make_no_garbage_and_keep_their_timing()
    {
        using var w = new WorldFixture();
        var b = new BubbleFixture().Bubble;
        w.Host.Step();
        string[] lines = ["first", "second"];
        // One full showing takes 0.8 s of host time: checked while open at 0.3 s, then run past
        // the close and pop-out, which end at 0.7 s.
        void Line(int i)
        {
            b.RestartRoutine(b.ShowBubbleRoutine(lines[i % 2], 0.5f));
            w.Host.RunSeconds(0.3f);
            Assert.True(b.bubbleObject!.activeSelf);
            Assert.Equal(lines[i % 2], b.ShownKey);
            Assert.Equal(lines[i % 2], b.bubbleText!.text);
            w.Host.RunSeconds(0.5f);   // its close at 0.5 s and the 0.2 s pop-out
            Assert.False(b.bubbleObject.activeSelf);
            Assert.Equal("", b.ShownKey);
        }
        // Warm-up rounds, so that allocations made on first use fall outside the measurement.
        for (int i = 0; i < 4; i++) Line(i);
        long made = 0;
        // These rounds repeat the timing of Line without its asserts, so that just the bubble and
        // the host's own stepping are counted.
        for (int i = 0; i < 6; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.RestartRoutine(b.ShowBubbleRoutine(lines[i % 2], 0.5f));
            w.Host.RunSeconds(0.8f);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, made);
        Assert.False(b.bubbleObject!.activeSelf);
        // Four warm-up rounds and six measured ones.
        Assert.Equal(10, b.History.Count);

        // a long session keeps the latest lines at a bound: the list never grows
        int capacity = b.History.Capacity;
        // Together with "last" this adds one line more than the bound, on top of the ten already
        // there, so the oldest lines must go. The capacity taken at ten lines must already cover
        // the bound.
        for (int i = 0; i < NPCBubbleTalk.HistoryKept; i++) b.ShowBubbleNotTimeCountDown(lines[i % 2]);
        b.ShowBubbleNotTimeCountDown("last");
        Assert.Equal(NPCBubbleTalk.HistoryKept, b.History.Count);
        Assert.Equal(capacity, b.History.Capacity);
        // The loop ends at i = HistoryKept − 1, so lines[1] comes just before "last" as long as
        // HistoryKept is even.
        Assert.Equal(new[] { lines[1], "last" }, b.History.TakeLast(2));
    }

    [Fact]
    public void Hiding_an_untouched_bubble_starts_nothing()
    {
        using var w = new WorldFixture();
        var b = new BubbleFixture().Bubble;
        w.Host.Step();
        b.HideBubble();
        // Tweens are looked up by the speech part's transform, the one whose scale is animated.
        Assert.Empty(DOTween.TweensByTarget(b.bubbleObject!.transform));
        Assert.False(b.bubbleObject.activeSelf);
    }

    [Theory]
    // goods | name, description (the level-1 record of the shipped ladder)
    [InlineData(eUpgradeType.Rope, "shoes", "add_x_climbing_and_moving_speed")]
    [InlineData(eUpgradeType.DrinkInventory, "drink_inventory", "")]
    [InlineData(eUpgradeType.Shovel, "shovel", "add_x_digging_power")]
    [InlineData(eUpgradeType.Inventory, "inventory", "add_x_slots")]
    [InlineData(eUpgradeType.Dumbbell, "dumbbell", "add_x_max_energy")]
    public void The_goods_bubble_names_the_goods_and_what_they_add(eUpgradeType kind, string name, string description)
    {
        using var w = new WorldFixture();
        var b = new BubbleFixture().Bubble;
        w.Host.Step();
        var record = w.Data.DataUpgrade.GetDataUpgrade(kind)!;
        // As an int the second argument picks the kind of goods; the float passed in the timed
        // tests is a display time in seconds.
        b.RestartRoutine(b.ShowBubbleRoutine("", (int)kind));
        // No frame is run in between, so the routine has to fill in the texts before its first
        // wait.
        Assert.Equal(record.cost.ToString(System.Globalization.CultureInfo.InvariantCulture), b.pricePaperText!.text);
        Assert.Equal(UIExtension.GetTextValue(name), b.nameText!.text);
        // The value is cut to a whole number before it goes into the {0} of the description; 1.5
        // would read as 1.
        var added = ((int)record.value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Goods with an empty description key must show an empty text, not the result of a lookup.
        Assert.Equal(description.Length == 0 ? "" : UIExtension.GetTextValue(description).Replace("{0}", added), b.DesText!.text);
        Assert.True(b.bubbleSellObject!.activeSelf);
        Assert.True(b.desHolderObject!.activeSelf);
        Assert.False(b.bubbleObject!.activeSelf);
    }

    /// <summary>
    /// A capital inside the name starts a new word: DrinkInventory gives drink_inventory. Rope does
    /// not follow this in the goods bubble, where its name key is shoes.
    /// </summary>
    [Fact]
    public void The_snake_case_names_of_the_kinds_are_their_text_keys()
    {
        Assert.Equal("drink_inventory", NPCBubbleTalk.SnakeName(eUpgradeType.DrinkInventory));
        Assert.Equal("shovel", NPCBubbleTalk.SnakeName(eUpgradeType.Shovel));
    }

    [Fact]
    public void A_price_of_0_is_shown_as_0_in_the_sell_bubble_alone()
    {
        using var w = new WorldFixture();
        var b = new BubbleFixture().Bubble;
        w.Host.Step();
        // A resource type as second argument shows the sell part with the price and leaves the
        // name and description hidden.
        b.RestartRoutine(b.ShowBubbleRoutine(string.Format("{0}", 0), eResourceType.Paper));
        Assert.Equal("0", b.pricePaperText!.text);
        Assert.True(b.bubbleSellObject!.activeSelf);
        Assert.False(b.desHolderObject!.activeSelf);
        Assert.False(b.bubbleObject!.activeSelf);
        w.Host.RunSeconds(3f);
        Assert.True(b.bubbleSellObject.activeSelf);   // untimed
    }
}

public class BossTests
{
    sealed class Scene : IDisposable
    {
        public readonly WorldFixture W;
        public readonly BossInteract Boss;
        readonly DayCycleManager clock;
        /// <summary>Puts the day clock at lunch (12:30) or in the morning (10:00).</summary>
        public bool Lunch { set => clock.SetClock(value ? 12 : 10, value ? 30 : 0, notify: false); }
        public Scene(int bossStep = 0, int bossId = 0, bool introduced = true)
        {
            W = new WorldFixture();
            clock = new GameObject("DayCycleManager").AddComponent<DayCycleManager>();
            // 1 means the introduction has been seen, so the first use goes straight to the job
            // offer.
            PlayerPrefsUtil.CheckFirstInteractBoss = introduced ? 1 : 0;
            Boss = W.Interactable<BossInteract>("Boss", 1.5f);
            Boss.bubbleTalk = new BubbleFixture(Boss.transform).Bubble;
            // Progress is stored before the host steps, so the boss starts up with it in place.
            W.Save.Progression.BossStep = bossStep;
            W.Save.Progression.BossDataID = bossId;
            W.Host.Step();
            // Holds the day clock, so that the seconds a test runs do not carry it out of the
            // chosen hour.
            clock.HoldPause(this);
            Lunch = true;
        }
        /// <summary>
        /// Looks up the current BossDataID on each read, so after a payment it gives the next job.
        /// Tests that need the paid job keep it in a local first. It has no entry to return once
        /// the id equals the job count.
        /// </summary>
        public BossData Job => W.Save.BossDataSO!.BossDatas[W.Save.Progression.BossDataID];
        public void Dispose() => W.Dispose();
    }

    static int Money(WorldFixture w) => w.Data.GetCurrency(eResourceType.Money);

    /// <summary>
    /// The same OnHolding call gives no key at 10:00 and the hint key at 12:30, which shows that
    /// the hour alone makes the difference.
    /// </summary>
    [Fact]
    public void Outside_lunch_the_boss_neither_answers_nor_shows_a_hover_text()
    {
        using var s = new Scene();
        var hud = GameCanvas.Install();
        s.Lunch = false;
        Assert.False(s.Boss.IsInteractable());
        s.Boss.OnHolding();
        Assert.Equal("", hud.InteractionKey);
        s.W.Interact();
        s.W.Host.Step();
        Assert.Equal(0, s.W.Save.Progression.BossStep);
        s.Lunch = true;
        s.Boss.OnHolding();
        Assert.Equal("txt_interaction15", hud.InteractionKey);
    }

    [Fact]
    public void The_first_use_locks_the_player_and_opens_the_introduction_which_later_uses_only_advance()
    {
        using var s = new Scene(introduced: false);
        var fpc = s.W.Player.AddComponent<FirstPersonController>();
        s.W.Interaction.FirstPersonController = fpc;
        var look = new GameObject("Look").transform;
        s.Boss.posTargetLookAt = look;
        GameUiTemplates.Register();
        var bubble = GameUiTemplates.CreateGameCanvas().Show<GameplayScreen>()!.bubbleChatUI!;
        string Line(int i) => UIExtension.GetTextValue("boss_dialogue_" + i, Sdk.StateCapText.None, Sdk.FormatText.None, "");
        int talks = 0;
        Action talk = () => talks++;
        EventBus.Subscribe(EventName.BossBubbleAnim, talk);
        try
        {
            s.Boss.OnInteract();
            Assert.False(fpc.enabled);
            s.W.Host.RunSeconds(3f);                                // slide in, type the first line
            Assert.True(bubble.gameObject.activeSelf);
            Assert.Equal(Line(1), bubble.CurrentFullText);
            for (int i = 2; i <= 4; i++)
            {
                s.Boss.OnInteract();
                Assert.Equal(Line(i), bubble.CurrentFullText);
                s.W.Host.RunSeconds(3f);                            // typed, and past the tap cooldown
            }
            Assert.Equal(0, s.W.Save.Progression.BossStep);   // no offer yet
            s.Boss.OnInteract();   // past the last line
            Assert.True(fpc.enabled);
            Assert.Equal(1, PlayerPrefsUtil.CheckFirstInteractBoss);
            // One event for each of the four lines.
            Assert.Equal(4, talks);
            s.Boss.OnInteract();   // now the job is offered
            // The bus is shared beyond this test, so the handler is removed even when an assert
            // fails.
            Assert.Equal(1, s.W.Save.Progression.BossStep);
        }
        finally { EventBus.Unsubscribe(EventName.BossBubbleAnim, talk); }
    }

    /// <summary>
    /// With none held, the second use takes and pays nothing, shows a toast and keeps job 0 on
    /// offer. With one held, the item goes and job 1 is offered. With two held, one remains,
    /// because the new offer does not hand in anything by itself.
    /// </summary>
    [Theory]
    // items of the requested kind held | items left, money paid (by the first job's price, truncated)
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(2, 1, true)]
    public void The_job_is_offered_first_and_the_next_use_takes_one_item_and_pays(int held, int left, bool paid)
    {
        using var s = new Scene();
        var job = s.Job;
        for (int i = 0; i < held; i++) s.W.Data.AddInventory(job.IdItem);
        int money = Money(s.W);
        s.Boss.OnInteract();   // the offer: nothing taken
        Assert.Equal(1, s.W.Save.Progression.BossStep);
        Assert.Equal(job.Description, s.Boss.bubbleTalk!.ShownKey);
        Assert.Equal(job.IconItem, s.Boss.bubbleTalk.IconItemBossOrder!.sprite);
        // An item kind with no entry in the bag counts as 0.
        Assert.Equal(held, s.W.Data.Progression.DictInventory.GetValueOrDefault(job.IdItem));
        s.Boss.OnInteract();
        Assert.Equal(left, s.W.Data.Progression.DictInventory.GetValueOrDefault(job.IdItem));
        Assert.Equal(paid ? (int)job.priceMoney : 0, Money(s.W) - money);
        Assert.Equal(paid ? 1 : 0, s.W.Save.Progression.BossDataID);
        // A paid job is followed in the same use by the offer of the next one.
        Assert.Equal(1, s.W.Save.Progression.BossStep);
        Assert.Equal(s.Job.Description, s.Boss.bubbleTalk.ShownKey);
        Assert.Equal(s.Job.IconItem, s.Boss.bubbleTalk.IconItemBossOrder!.sprite);
        Assert.Equal(paid ? Array.Empty<string>() : new[] { ToastLog.Of("required_item_not_mined") }, s.W.Toasts.Texts.ToArray());
    }

    [Fact]
    public void The_last_job_handed_in_pays_and_offers_nothing_more()
    {
        using var s = new Scene(bossStep: 1);
        int last = s.W.Save.BossDataSO!.BossDatas.Count - 1;
        // Set after the scene is built, because the index comes from the loaded job list.
        s.W.Save.Progression.BossDataID = last;
        var job = s.Job;
        s.W.Data.AddInventory(job.IdItem);
        int money = Money(s.W);
        s.Boss.OnInteract();
        Assert.Equal((int)job.priceMoney, Money(s.W) - money);
        Assert.Equal(last + 1, s.W.Save.Progression.BossDataID);
        // With no next job to offer, the step falls back to 0 instead of returning to 1 as it does
        // after earlier jobs.
        Assert.Equal(0, s.W.Save.Progression.BossStep);
        // Long enough for the bubble's 0.2 s pop-out.
        s.W.Host.RunSeconds(0.3f);
        Assert.False(s.Boss.bubbleTalk!.bubbleObject!.activeSelf);
    }

    /// <summary>
    /// Payment truncates and does not round: 99.9 pays 99, while the text keeps the decimal.
    /// </summary>
    [Fact]
    public void A_price_of_99_9_pays_99_and_is_shown_in_its_shortest_form()
    {
        using var s = new Scene(bossStep: 1);
        s.Job.priceMoney = 99.9f;
        try
        {
            Assert.Equal("<color=#00a2ffff>$99.9</color>", s.Boss.PriceText(s.Job));
            s.W.Data.AddInventory(s.Job.IdItem);
            int money = Money(s.W);
            s.Boss.OnInteract();
            // The price is put back by index, because the payment has moved BossDataID on and
            // s.Job now means another job.
            Assert.Equal(99, Money(s.W) - money);
        }
        finally { s.W.Save.BossDataSO!.BossDatas[0].priceMoney = 30f; }
    }

    [Fact]
    public void After_the_last_job_the_boss_has_no_more_and_hides_his_bubble()
    {
        using var s = new Scene();
        s.W.Save.Progression.BossDataID = s.W.Save.BossDataSO!.BossDatas.Count;
        s.Boss.OnInteract();
        Assert.Equal(new[] { ToastLog.Of("boss_no_more_jods") }, s.W.Toasts.Texts);
        s.Boss.OnHoldingExit();   // the player was looking at him: look away and back
        s.Boss.OnHoldingEnter();
        s.W.Host.RunSeconds(0.3f);
        Assert.False(s.Boss.bubbleTalk!.bubbleObject!.activeSelf);
    }

    /// <summary>
    /// A second enter without an exit is ignored, so the history holds one line. After an exit the
    /// next enter adds another. The hover line comes without an item icon.
    /// </summary>
    [Fact]
    public void Hovering_twice_without_leaving_shows_the_bubble_once()
    {
        using var s = new Scene();
        s.Boss.OnHoldingEnter();
        s.Boss.OnHoldingEnter();
        Assert.Equal(new[] { "boss_mission_des_x" }, s.Boss.bubbleTalk!.History);
        Assert.False(s.Boss.bubbleTalk.IconItemBossOrderHolder!.activeSelf);
        s.Boss.OnHoldingExit();
        s.Boss.OnHoldingEnter();
        Assert.Equal(2, s.Boss.bubbleTalk.History.Count);
    }

    /// <summary>
    /// At 3 of 12 loops the idle is counted and the count becomes 4. At 12 of 12 the gesture is due
    /// and the count stays at 12, which is how the test tells the two apart.
    /// </summary>
    [Theory]
    // loops so far, loops needed | trigger set
    [InlineData(3, 12, false)]
    [InlineData(12, 12, true)]
    public void The_boss_idles_the_needed_loops_before_his_gesture(int count, int needed, bool trigger)
    {
        using var w = new WorldFixture();
        var anim = new GameObject("BossAnim").AddComponent<BossAnimationController>();
        // Repeated fifty times, because a single draw inside 10 to 14 would say little about the
        // range.
        for (int i = 0; i < 50; i++)
        {
            anim.ResetLoopCount();
            Assert.InRange(anim.m_LoopCountNeeded, 10, 14);
        }
        // Set after the resets above, which would overwrite the needed count.
        anim.m_CurrentLoopCount = count;
        anim.m_LoopCountNeeded = needed;
        anim.StartIdle();
        Assert.Equal(trigger ? count : count + 1, anim.m_CurrentLoopCount);
    }
}
