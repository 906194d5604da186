/*
 * Checks MinigameAudioManager in a headless engine: how it indexes clips by name, keeps one
 * instance over scene loads, and passes volume and mute on to its AudioSource. Each test opens a
 * HeadlessHost before it creates objects, then builds a player through Make and reads its public
 * fields back.
 */
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.App.Tests.Minigames;

public class MinigameAudioManagerTests
{
    static AudioClip Clip(string name, int samples)
    {
        var c = AudioClip.Create(name, samples, 1, 22050);
        return c;
    }

    static MinigameAudioManager Make(string name, params AudioClip[] clips)
    {
        var go = new GameObject(name);
        // Inactive while it is assembled, so the start-up that fills Instance and sfxDict runs on
        // activation, with the source and clips already in place.
        go.SetActive(false);
        var player = go.AddComponent<MinigameAudioManager>();
        player.sfxSource = go.AddComponent<AudioSource>();
        player.sfxClips.AddRange(clips);
        go.SetActive(true);
        return player;
    }

    [Fact]
    public void The_first_clip_of_a_name_wins_and_an_unknown_name_is_a_warning()
    {
        using var host = new HeadlessHost();
        var first = Clip("Ding", 100);
        var player = Make("Sounds", first, Clip("Ding", 200), Clip("Dong", 50));
        Assert.Same(player, MinigameAudioManager.Instance);
        Assert.Same(first, player.sfxDict["Ding"]);
        // Three clips, two names: the 200-sample Ding neither replaces the first nor adds an
        // entry.
        Assert.Equal(2, player.sfxDict.Count);

        var logs = new List<string>();
        void Sink(LogType t, string m) { if (t == LogType.Warning) logs.Add(m); }
        // LogReceived is static, so the finally block must detach the handler or it would outlive
        // the test.
        Debug.LogReceived += Sink;
        try
        {
            player.PlaySFX("Ding");
            player.PlaySFX("Bong");
        }
        finally { Debug.LogReceived -= Sink; }
        Assert.Equal(new[] { "SFX 'Bong' not found!" }, logs);
    }

    [Fact]
    public void A_second_player_in_a_new_scene_destroys_itself_and_the_first_survives_the_load()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(70, "SoundsA", _ => Make("First", Clip("A", 10)));
        SceneManager.Register(71, "SoundsB", _ => Make("Second", Clip("B", 10)));
        SceneManager.LoadScene(70);
        host.Step(2);
        var first = MinigameAudioManager.Instance;
        Assert.NotNull(first);
        SceneManager.LoadScene(71);
        host.Step(2);
        Assert.Same(first, MinigameAudioManager.Instance);
        Assert.True(first != null);
        // The duplicate's whole object is gone, and clip A below shows that the survivor kept its
        // own dictionary.
        Assert.Null(GameObject.Find("Second"));
        Assert.True(first!.sfxDict.ContainsKey("A"));
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a plain range check would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(float.NaN, 0f)]
    public void The_volume_is_held_to_0_to_1(float asked, float set)
    {
        using var host = new HeadlessHost();
        var player = Make("Sounds");
        player.SetSFXVolume(asked);
        Assert.Equal(set, player.sfxSource!.volume);
    }

    [Fact]
    public void The_switch_mutes_and_unmutes_the_source()
    {
        using var host = new HeadlessHost();
        var player = Make("Sounds");
        player.ToggleSFX(false);
        Assert.True(player.sfxSource!.mute);
        player.ToggleSFX(true);
        Assert.False(player.sfxSource.mute);
    }
}
