/*
 * Switches the language to French through one of two choosers and checks that both routes have the
 * same effects. The test builds its own small set of objects: texts bound by TextMutil or
 * LocalizedLabel, a stepper and a choice button. Two frames let them start, the counters are
 * cleared, and then one chooser is driven. The event count, the writes per text and the stored
 * preference are compared afterwards.
 */
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>A language change by either chooser: one stored key, one event, each text written once.</summary>
public sealed class LanguageRouteTests : IDisposable
{
    readonly AppStart _app = new("lang");
    readonly HeadlessHost _host;

    public LanguageRouteTests() => _host = _app.NewWorld();

    public void Dispose() => _app.Dispose();

    /// <summary>Counts every write of its text, also one of the same value.</summary>
    sealed class CountingText : Text
    {
        public int Writes;
        public override string text { get => base.text; set { Writes++; base.text = value; } }
    }

    static CountingText Bound(string key, bool sdkText)
    {
        var go = new GameObject(key, typeof(RectTransform));
        var t = go.AddComponent<CountingText>();
        if (sdkText) go.AddComponent<TextMutil>().key = key;
        else go.AddComponent<LocalizedLabel>().key = key;
        return t;
    }

    [Theory]
    [InlineData("settings stepper")]
    [InlineData("first-start chooser")]
    public void Either_chooser_stores_one_key_raises_one_change_and_writes_each_text_once(string chooser)
    {
        MutilLanguage.Instance.initRes();
        var sdkText = Bound("sdk_choose_language", sdkText: true);
        var sdkTextOff = Bound("sdk_choose_language", sdkText: true);
        var gameText = Bound("sound", sdkText: false);
        var stepper = new GameObject("stepper").AddComponent<LanguageStepper>();
        var choice = new GameObject("fr", typeof(RectTransform));
        var click = choice.AddComponent<Button>();
        choice.AddComponent<ChooseLanguageButton>().code = "fr";
        // The components write their first text in these frames, so they must run before the
        // counters are cleared.
        _host.Step(2);
        Assert.Equal(("Choose your language", "Sound"), (sdkText.text, gameText.text));
        sdkTextOff.GetComponent<TextMutil>()!.enabled = false;     // started, then switched off: still follows the language
        // Taken after start-up and compared again at the end: the change may overwrite a key but
        // not add one, so the language key must already exist here.
        var keys = PlayerPrefs.Keys.OrderBy(k => k).ToArray();
        int changes = 0;
        // Kept in a variable so that Unsubscribe receives the same delegate as Subscribe.
        Action count = () => changes++;
        EventBus.Subscribe(EventName.ChangeLanguage, count);
        foreach (var t in new[] { sdkText, sdkTextOff, gameText }) t.Writes = 0;

        if (chooser == "settings stepper") stepper.SetIndex(stepper.IndexOfCode("fr"), true);
        else click.onClick.Invoke();

        // Done before the asserts, so a failing one leaves no handler behind on the static bus.
        EventBus.Unsubscribe(EventName.ChangeLanguage, count);
        Assert.Equal(1, changes);
        Assert.Equal(new[] { 1, 1, 1 }, new[] { sdkText.Writes, sdkTextOff.Writes, gameText.Writes });
        Assert.Equal(("Choisissez votre langue", "Choisissez votre langue", "Son"), (sdkText.text, sdkTextOff.text, gameText.text));
        Assert.Equal("fr", PlayerPrefs.GetString(MutilLanguage.KeySetLang, ""));
        Assert.Equal(keys, PlayerPrefs.Keys.OrderBy(k => k).ToArray());
        Assert.Equal("fr", MutilLanguage.Instance.languageCode4mutil);
    }
}
