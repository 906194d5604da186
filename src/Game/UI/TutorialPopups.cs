/*
 * Provides the tutorial pages and the screens that cover a transition. The tutorial pages take
 * their clock handling from ClockHoldingPage, and the lunch and sleep pages also record on closing
 * that they were seen. The welcome page moves the tutorial index forward and has TutorialManager
 * refresh. The fade runs one callback in the dark and another after the picture is back, while the
 * loading screen plays a timed bar that measures no real work and then runs its callback, by
 * default the load of the game scene.
 */
using System.Collections;
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>A tutorial page: it covers the game and takes the input, so the day clock waits while it is up.</summary>
public abstract class TutorialPage : ClockHoldingPage { }

// One-page tutorial popups, closed by their base close button.
public sealed class TutorialBossIntroduction : TutorialPage { }
public sealed class TutorialBuyShovel : TutorialPage { }
public sealed class TutorialDynamite : TutorialPage { }
public sealed class TutorialInventoryFull : TutorialPage { }
public sealed class TutorialReturnItems : TutorialPage { }
public sealed class TutorialRope : TutorialPage { }
public sealed class TutorialRunOutOfEnergy : TutorialPage { }

/// <summary>The first lunch: closing it marks it seen and introduces the boss.</summary>
public sealed class TutorialLunch : TutorialPage
{
    public override void Hide()
    {
        base.Hide();
        PlayerPrefsUtil.IsShowTutorialFirstLunch = true;
        // Comes after the base has closed this page, so that the boss page opens once this one is
        // gone.
        CanvasManager.Instance?.Show<TutorialBossIntroduction>();
    }
}

/// <summary>The first night: closing it marks it seen.</summary>
public sealed class TutorialSleep : TutorialPage
{
    public override void Hide()
    {
        base.Hide();
        PlayerPrefsUtil.IsShowTutorialFirstSleep = true;
    }
}

/// <summary>The first start's welcome page; closing it moves an early tutorial on to its step 10.</summary>
public sealed class WelcomePopup : BaseUI
{
    /// <summary>
    /// Both the limit below which the welcome page acts and the step it moves to.
    /// </summary>
    public const int FirstGuidedStep = 10;
    public Button? bgHideButton, tapToContinueButton;

    protected override void Start()
    {
        base.Start();
        bgHideButton?.onClick.AddListener(Hide);
        tapToContinueButton?.onClick.AddListener(Hide);
    }

    public override void Hide()
    {
        base.Hide();
        // Keeps progress from being set back: an index of 3 becomes 10, while 10 or 14 stays. A
        // second Hide therefore finds nothing left to do.
        if (TutorialManager.TutorialIndex >= FirstGuidedStep) return;
        TutorialManager.TutorialIndex = FirstGuidedStep;
        TutorialManager.Instance?.UpdateTutorial(true, true, true, null);
    }
}

/// <summary>A full-screen fade to black and back, with an optional line shown in the dark.</summary>
public sealed class FadePopup : BaseUI
{
    public Image? _fadeImage;
    public Text? _textShow;

    protected override void OnEnable()
    {
        base.OnEnable();
        // The fade's tweens carry this popup as their target, so one call removes what is left of
        // an earlier run. A fade killed here or in OnDisable does not go on to its remaining
        // callbacks.
        DOTween.Kill(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DOTween.Kill(this);
    }

    /// <summary>
    /// With timeIn 0.5, delay 1 and timeOut 0.5, onFade runs after 0.5 s and onFinish after 2 s.
    /// Without an image both run at once, so a caller waiting for them is not left hanging.
    /// </summary>
    public void Fade(Action? onFade, Action? onFinish, string? text, float timeIn, float timeOut, float delay)
    {
        if (_fadeImage == null)
        {
            Debug.LogWarning("FadePopup missing fade image reference.");
            onFade?.Invoke();
            Hide();
            onFinish?.Invoke();
            return;
        }
        var image = _fadeImage;
        image.color = new Color(0, 0, 0, 0);
        var line = _textShow;
        if (line != null)
        {
            line.gameObject.SetActive(false);
            var c = line.color; c.a = 0f; line.color = c;
        }
        image.DOFade(1f, timeIn).SetTarget(this).OnComplete(() =>
        {
            bool shown = line != null && !string.IsNullOrEmpty(text);
            if (shown)
            {
                line!.gameObject.SetActive(true);
                line.SetText(text!, StateCapText.None, FormatText.None, (object?)null, "");
                line.DOFade(1f, 0.2f).SetTarget(this);
            }
            // Runs at full black, so whatever the caller rearranges here is hidden from the
            // player.
            onFade?.Invoke();
            var seq = DOTween.Sequence().SetTarget(this);
            seq.AppendInterval(delay);
            seq.Append(image.DOFade(0f, timeOut).SetTarget(this));
            // Join lets the line fade together with the image; Append would start it only after
            // the picture is back.
            if (shown) seq.Join(line!.DOFade(0f, timeOut).SetTarget(this));
            seq.OnComplete(() =>
            {
                if (line != null) line.gameObject.SetActive(false);
                // The popup closes before onFinish runs, so the callback can open other screens
                // without this one above them.
                Hide();
                onFinish?.Invoke();
            });
        });
    }
}

/// <summary>A stand-alone loading screen: a simulated bar with three pauses, then the game scene.</summary>
public sealed class LoadingPopup : Component
{
    public const string GameSceneName = "Main";
    /// <summary>
    /// Fractions of the bar in rising order; the loop moves through them with one index and would
    /// hold up later stops if an earlier one were larger.
    /// </summary>
    public static readonly float[] StopPoints = { 0.3f, 0.6f, 0.85f };

    public Text? _textVersion;
    public Image? progressBar;
    public Text? loadingText, textFill;
    Action? _callback;
    public float loadDuration = 3f;

    /// <summary>The pause drawn at each stop point (seconds); random 0.5..1.5 unless set.</summary>
    public Func<float> PauseLength = () => TunnelRun.Engine.Random.Range(0.5f, 1.5f);

    protected override void Start() => StartLoading(10f, () => SceneManager.LoadScene(GameSceneName));

    public void StartLoading(float duration, Action? callback)
    {
        loadDuration = duration;
        _callback = callback;
        // Ends a run in progress; otherwise two coroutines would move the same bar and both would
        // invoke the newest callback.
        StopAllCoroutines();
        StartCoroutine(SimulateLoading());
    }

    IEnumerator SimulateLoading()
    {
        float elapsed = 0f;
        int next = 0;
        // A duration of zero or less skips the loop, so the division below does not meet a zero.
        while (elapsed < loadDuration)
        {
            float progress = elapsed / loadDuration;
            if (next < StopPoints.Length && progress >= StopPoints[next])
            {
                // The pause is not added to elapsed, so it lengthens the whole run. At 10 s the
                // stops fall near 3, 6 and 8.5 s, and with three pauses of 0.5 to 1.5 s and the
                // closing half second the run takes about 12 to 15 s.
                yield return new WaitForSeconds(PauseLength());
                next++;
            }
            if (progressBar != null) progressBar.fillAmount = progress;
            if (loadingText != null) loadingText.text = "LOADING TASKING " + GetLoadingDots();
            if (textFill != null) textFill.text = string.Format(CultureInfo.InvariantCulture, "{0:F0}%", progress * 100f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The loop ends before it draws a full bar, so the last step is set here.
        if (progressBar != null) progressBar.fillAmount = 1f;
        yield return new WaitForSeconds(0.5f);
        _callback?.Invoke();
    }

    public static string GetLoadingDots() => GetLoadingDots(Time.time);

    public static string GetLoadingDots(float timeSinceStart)
    {
        // Cycles each three seconds: 0.4 gives one dot, 1.2 two, 2.9 three, and 3.0 one again.
        int n = (int)(timeSinceStart % 3f) + 1;
        return new string('.', n);
    }

    public void ResetUI() { }
}
