/*
 * Checks that ForDisplay leaves text without Arabic letters unchanged and shapes Arabic exactly as
 * one ArabicFixer pass does, both called directly and through a bound text component.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Tests;

public sealed class DisplayTextTests : SdkFixture
{
    [Theory]
    [InlineData("Warning!")]
    [InlineData("हिन्दी")]
    [InlineData("日本語")]
    [InlineData("Tiếng Việt")]
    [InlineData("")]
    public void Text_without_Arabic_letters_is_drawn_as_it_is(string text)
        => Assert.Equal(text, MutilLanguage.ForDisplay(text));

    [Theory]
    [InlineData("العربية")]
    [InlineData("تنبيه!")]
    public void Arabic_is_shaped_for_the_left_to_right_drawer(string text)
    {
        var shown = MutilLanguage.ForDisplay(text);
        Assert.Equal(ArabicFixer.Fix(text), shown);
        // Guards the comparison above, which would also pass if the fixer changed nothing.
        Assert.NotEqual(text, shown);
    }

    [Fact]
    public void A_bound_text_in_Arabic_is_shaped_once()
    {
        // Fills the shared instance's table directly, so no language resource is needed; the
        // finally block resets that instance.
        MutilLanguage.Instance.dicStringCurr = new Dictionary<string, string> { ["k"] = "اختر لغتك" };
        try
        {
            var go = new GameObject("T", typeof(RectTransform));
            var t = go.AddComponent<Text>();
            var m = go.AddComponent<TextMutil>();
            m.key = "k";
            Assert.True(m.setText());
            Assert.Equal(ArabicFixer.Fix("اختر لغتك"), t.text);
        }
        finally { MutilLanguage.ResetInstance(); }
    }
}
