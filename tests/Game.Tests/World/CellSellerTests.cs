/*
 * Runs a cell-selling NPC in a headless world and checks two separate components. The first test
 * covers the talk bubble and popup that aiming and tapping bring up; the second covers the idle
 * animation that raises a trigger after a count of loops. Each test case gets its own host, and
 * disposing the fixture ends it.
 */
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public sealed class CellSellerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Aiming_at_her_twice_shows_her_offer_once_and_a_tap_opens_the_enlargement_popup()
    {
        GameCanvas.Install();
        var go = new GameObject("FattyFemale");
        var woman = go.AddComponent<FattyFemaleInteract>();
        woman.bubbleTalk = new GameObject("Bubble").AddComponent<NPCBubbleTalk>();
        _host.Step();
        // Entering twice with no exit between stands for a repeated aim; comparing History with a
        // one-entry list proves that the second call added nothing.
        woman.OnHoldingEnter();
        woman.OnHoldingEnter();
        Assert.Equal(new[] { "expand_cell" }, woman.bubbleTalk.History);
        _host.RunSeconds(10f);
        Assert.True(woman.bubbleTalk.IsShown);   // no time-out
        woman.OnHoldingExit();
        Assert.False(woman.bubbleTalk.IsShown);
        Assert.False(GameCanvas.Shows("EnlargementPopup"));
        woman.OnInteract();
        Assert.True(GameCanvas.Shows("EnlargementPopup"));
    }

    [Theory]
    [InlineData(10, 11)]
    [InlineData(14, 15)]
    public void The_gesture_comes_on_the_idle_event_after_the_needed_loops(int needed, int firesOn)
    {
        var go = new GameObject("FattyFemale");
        var c = new AnimatorController();
        c.AddParameter(FattyFemaleAnimationController.InteractTrigger, AnimatorControllerParameterType.Trigger);
        var anim = go.AddComponent<FattyFemaleAnimationController>();
        anim.m_Animator = go.AddComponent<Animator>();
        anim.m_Animator.runtimeAnimatorController = c;
        // The reset runs first so the range check sees the count it picked; the test then
        // overwrites that count to make the outcome predictable.
        anim.ResetLoopCount();
        Assert.InRange(anim.m_LoopCountNeeded, 10, 14);
        anim.m_LoopCountNeeded = needed;
        // With 10 loops needed, events 1 to 10 must leave the trigger down, and the eleventh,
        // after this loop, raises it.
        for (int i = 1; i < firesOn; i++)
        {
            anim.StartIdle();
            Assert.False(anim.m_Animator.GetBool(FattyFemaleAnimationController.InteractTrigger), $"event {i}");
        }
        anim.StartIdle();
        Assert.True(anim.m_Animator.GetBool(FattyFemaleAnimationController.InteractTrigger));
    }
}
