/*
 * Steps through the lines with two flags, isTyping and canAdvance, and a stored index. Initialize
 * has to run before Show, as it sets the rest position and the tap listener. Show slides the
 * bubble in and then calls SetText, which starts TypeText; each later tap either completes the
 * line being typed or calls SetText again. When no line is left, SetText enables the player
 * controller, records the finished talk and hides the bubble.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The boss's first conversation on the HUD: the bubble slides up, types each line, and advances on a
/// tap or a second interaction with the boss. The next line's index lives in the preference store.
/// </summary>
public sealed class BubbleChatUI : Component
{
    public const float tapCooldown = 0.75f;
    public const float CharacterDelay = 0.03f;
    public static readonly Vector2 RestPosition = new(0, 272);

    public Text? BubbleChatText;
    public Button? TapToNextButton;
    Coroutine? typeCo;
    bool isTyping;
    bool canAdvance = true;
    string currentFullText = "";
    RectTransform? rect;
    Vector2 originalPos;
    public float offscreenOffset = -200f;
    Tween? currentTween;
    GameplayScreen? gameplayScreen;

    public bool IsTyping => isTyping;
    public bool CanAdvance => canAdvance;
    public string CurrentFullText => currentFullText;
    public GameplayScreen? Screen => gameplayScreen;

    /// <summary>The dialogue keys, in order (the boss table's list unless set).</summary>
    public Func<IReadOnlyList<string>> Lines = () => (IReadOnlyList<string>?)SaveManager.Instance?.BossDataSO?.DialogueTexts ?? Array.Empty<string>();

    public void Initialize(GameplayScreen? screen)
    {
        gameplayScreen = screen;
        rect = gameObject.rectTransform();
        originalPos = RestPosition;
        TapToNextButton?.onClick.AddListener(OnTapToNext);
        Hide();
    }

    protected override void Awake() => SubscribeWhileEnabled(EventName.BossInteractBubbleDual, OnTapToNext);

    public void Show()
    {
        gameObject.SetActive(true);
        rect ??= gameObject.rectTransform();
        // Killing a hide still in progress also drops its completion, which would otherwise
        // deactivate the bubble just shown.
        currentTween?.Kill();
        rect.anchoredPosition = originalPos + new Vector2(0, offscreenOffset);
        isTyping = false;
        canAdvance = true;
        currentTween = rect.DOAnchorPos(originalPos, 0.5f).SetEase(Ease.OutBack).SetTarget(this).OnComplete(SetText);
    }

    public void Hide()
    {
        rect ??= gameObject.rectTransform();
        currentTween?.Kill();
        StopTyping();
        isTyping = false;
        // Reset here because deactivating the object ends a running TapCooldown before it can set
        // the flag back.
        canAdvance = true;
        currentTween = rect.DOAnchorPos(originalPos + new Vector2(0, offscreenOffset), 0.4f).SetEase(Ease.InBack).SetTarget(this)
            .OnComplete(() => { if (this != null) gameObject.SetActive(false); });
    }

    void StopTyping()
    {
        if (typeCo is not null) StopCoroutine(typeCo);
        typeCo = null;
    }

    public void SetText()
    {
        int index = PlayerPrefsUtil.currentDialogueBossIndex;
        var lines = Lines();
        // With 3 lines, index 2 shows the last one and stores 3, and the next call ends the talk
        // here.
        if (index >= lines.Count)
        {
            var fpc = FindObjectOfType<FirstPersonController>(true);
            if (fpc != null) fpc.enabled = true;
            PlayerPrefsUtil.CheckFirstInteractBoss = 1;
            Hide();
            return;
        }
        currentFullText = UIExtension.GetTextValue(lines[index], StateCapText.None, FormatText.None, "");
        StopTyping();
        if (gameObject.activeInHierarchy) typeCo = StartCoroutine(TypeText(currentFullText));
        // Stored as soon as the line starts, so a line cut short is not repeated next time.
        PlayerPrefsUtil.currentDialogueBossIndex = index + 1;
    }

    IEnumerator TypeText(string full)
    {
        isTyping = true;
        if (BubbleChatText != null) BubbleChatText.text = "";
        var wait = new WaitForSeconds(CharacterDelay);
        for (int i = 0; i < full.Length; i++)
        {
            // Each step shows one more character, so a line of 100 takes at least about 3 s.
            if (BubbleChatText != null) BubbleChatText.text = full[..(i + 1)];
            yield return wait;
        }
        isTyping = false;
        typeCo = null;
    }

    public void OnTapToNext()
    {
        if (isTyping)
        {
            StopTyping();
            if (BubbleChatText != null) BubbleChatText.text = currentFullText;
            isTyping = false;
            // The cooldown keeps a quick second tap from skipping the line just completed. It is
            // not started while another runs, because the older one would lift the block early.
            if (canAdvance) StartCoroutine(TapCooldown());
            return;
        }
        if (!canAdvance) return;
        StartCoroutine(TapCooldown());
        SetText();
        EventBus.Emit(EventName.BossBubbleAnim);
    }

    IEnumerator TapCooldown()
    {
        canAdvance = false;
        yield return new WaitForSeconds(tapCooldown);
        canAdvance = true;
    }
}
