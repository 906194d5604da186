/*
 * Runs the bars of a two-phase arm-wrestling match, along with the tween helpers for its movement
 * and shakes. In the first phase a pointer sweeps over coloured zones and a tap turns its position
 * into power stats; the confront bar turns a power value into slider and arm movement, and tells
 * the popup when either limit is reached. The knock-out bar then gains fill per step, loses it
 * over time and keeps a clock. The bars have no update loop of their own: a caller must reset
 * them, then call the move and timer methods every frame. Tweens are tied to a target object, so
 * that a later DOKill on that object can find and stop them.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Minigame.ArmWrestling;

public enum ProgressBarDirection { Increase = 0, Decrease = 1 }

/// <summary>The tweens the match uses for the camera, the arms and the shakes.</summary>
public static class DOTweenAni
{
    public const string DurationWarning = "DOShakeRotationAxis: duration must be > 0";

    /// <summary>
    /// Stops whatever tween runs on the transform before choosing the shake, so an unknown type
    /// still cancels the old tween and then returns null. Both shakes fade out towards their end.
    /// </summary>
    public static Tween? DotweenShakeAni(Transform trans, float strength, float duration, int vibrato, string type)
    {
        trans.DOKill();
        return type switch
        {
            "position" => trans.DOShakePosition(duration, strength, vibrato, 90f, false, true),
            "rotation" => trans.DOShakeRotation(duration, strength, vibrato, 90f, true),
            _ => null,
        };
    }

    /// <summary>
    /// Moves and turns together, because Join starts the rotation alongside the move. The target's
    /// position and rotation are read once, at the call, so a target that moves afterwards is not
    /// followed.
    /// </summary>
    public static Sequence MoveEntityToPosition(Transform trans, Transform target, float moveDuration)
    {
        trans.DOKill();
        // A sequence has no target by itself; setting one lets the DOKill above, on a later call,
        // stop this sequence.
        var seq = DOTween.Sequence().SetTarget(trans);
        seq.Append(trans.DOMove(target.position, moveDuration).SetEase(Ease.InOutSine));
        seq.Join(trans.DORotateQuaternion(target.rotation, moveDuration).SetEase(Ease.InOutSine));
        return seq;
    }

    /// <summary>
    /// Angles are world Euler degrees. OutBack swings a little past the target and settles back, so
    /// the transform briefly exceeds the given angles.
    /// </summary>
    public static Tween DotweenRotateTransform(Transform trans, float duration, float targetX, float targetY, float targetZ)
    {
        trans.DOKill();
        return trans.DORotate(new Vector3(targetX, targetY, targetZ), duration).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Shakes the chosen local axes only, and returns null for a duration of zero or less. It does
    /// not stop other tweens on the target first, unlike the helpers above.
    /// </summary>
    public static Tween? DOShakeRotationAxis(Transform target, float duration, bool axisX, bool axisY, bool axisZ,
        float strength, int vibrato, float randomness, bool fadeOut)
    {
        if (duration <= 0f)
        {
            Debug.LogWarning(DurationWarning);
            return null;
        }
        // Zeroes the strength on unwanted axes: strength 5 with only X chosen gives (5, 0, 0).
        var mask = new Vector3(axisX ? 1 : 0, axisY ? 1 : 0, axisZ ? 1 : 0);
        var t = DOTween.Shake(() => target.localEulerAngles, v =>
        {
            // The current angles are read again at each step, so the axes left out keep whatever
            // other code has set meanwhile instead of being put back to their starting values.
            var cur = target.localEulerAngles;
            target.localEulerAngles = new Vector3(axisX ? v.X : cur.X, axisY ? v.Y : cur.Y, axisZ ? v.Z : cur.Z);
        }, duration, new Vector3(strength) * mask, vibrato, randomness, fadeOut);
        // The tween is built from a getter and a setter, so it knows no object; without this,
        // DOKill on the transform would miss it.
        return t.SetTarget(target);
    }
}

/// <summary>The sweep bar of the first phase: a tap reads the zone under the pointer, once per sweep.</summary>
public sealed class ChoosingBar : Component
{
    public RectTransform? slide, buffField;
    public Image? pointer, imageResult;
    public Image[] playerListPower = Array.Empty<Image>();
    public Image[] enemyListPower = Array.Empty<Image>();
    public RectTransform? zoneOrange, zoneRed, zoneYellowLeft, zoneYellowRight;

    public ArmWrestlingPopup? armWrestlingPopup;
    /// <summary>
    /// Horizontal anchored position of the buff field, rolled anew by RandomBuffFieldOffset.
    /// </summary>
    public float offset;
    /// <summary>
    /// Sign of the sweep: 1 towards the right end, -1 back towards 0. A reset leaves it alone; if
    /// it is -1 with the pointer at 0, the first step falls below 0 and flips it.
    /// </summary>
    public float direction = 1f;
    public float pointerMoveSpeed;
    public bool tapAllow;
    /// <summary>
    /// Source of the random roll, replaceable to make the field's position predictable.
    /// </summary>
    public Func<float> draw = () => Engine.Random.value;

    static ArmWrestlingGameConfigs? Cfg => ArmWrestlingGameConfigs.Instance;

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);

    static void Width(RectTransform? rt, float w)
    {
        if (rt != null) rt.sizeDelta = new Vector2(w, rt.sizeDelta.Y);
    }

    /// <summary>
    /// Prepares a new round. Without configs the zone widths and pointer speed keep their former
    /// values, while the pointer, colours and field are still reset.
    /// </summary>
    public void ResetDefaultValue()
    {
        if (pointer != null) pointer.rectTransform.anchoredPosition = new Vector2(0f, pointer.rectTransform.anchoredPosition.Y);
        tapAllow = true;
        CheckTapAllow();
        var c = Cfg;
        if (c != null)
        {
            Width(zoneYellowLeft, c.YellowZoneWidth);
            Width(zoneYellowRight, c.YellowZoneWidth);
            Width(zoneOrange, c.OrangeZoneWidth);
            Width(zoneRed, c.RedZoneWidth);
            pointerMoveSpeed = c.PointerMoveSpeed;
        }
        RandomBuffFieldOffset();
        // The enemy list is at least as long as the player's.
        for (int i = 0; i < playerListPower.Length; i++)
        {
            if (playerListPower[i] != null) playerListPower[i].color = Color.white;
            if (i < enemyListPower.Length && enemyListPower[i] != null) enemyListPower[i].color = Color.white;
        }
        // Killing by this target also cancels the delayed field roll queued in ShowPointerResult,
        // so an old tap cannot move the field in the new round.
        if (imageResult != null) { imageResult.DOKill(); imageResult.color = imageResult.color.WithAlpha(0f); }
    }

    /// <summary>
    /// Shows tapAllow as the pointer's colour: white (1, 1, 1) when a tap is allowed, red (1, 0, 0)
    /// when it is spent. Call it after each change of the flag.
    /// </summary>
    public void CheckTapAllow()
    {
        if (pointer == null) return;
        float a = tapAllow ? 1f : 0f;
        pointer.color = new Color(1f, a, a, 1f);
    }

    public void RandomBuffFieldOffset()
    {
        // A draw of 0 gives 300, 0.5 gives 375 and 1 gives 450.
        offset = 300f + 150f * draw();
        if (buffField != null) buffField.anchoredPosition = new Vector2(offset, 0f);
    }

    public void MovePointer() => MovePointer(Time.deltaTime);

    /// <summary>
    /// Advances the pointer and turns it round at either end, which also allows the next tap. With
    /// width 600, speed 500 and dt 0.02, a pointer at 595 reaches 605, is clamped to 600 and goes
    /// to 590 on the next step.
    /// </summary>
    public void MovePointer(float dt)
    {
        if (pointer == null || slide == null) return;
        var rt = pointer.rectTransform;
        float width = slide.rect.width;
        float x = rt.anchoredPosition.X + direction * pointerMoveSpeed * dt;
        if (x <= 0f || x >= width)
        {
            direction = -direction;
            x = Math.Clamp(x, 0f, width);
            tapAllow = true;
            CheckTapAllow();
        }
        rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }

    /// <summary>
    /// Tests a world X against the zone's edges, both included. A missing or inactive zone never
    /// matches.
    /// </summary>
    static bool Contains(RectTransform? zone, float x)
    {
        if (zone == null || !zone.gameObject.activeInHierarchy) return false;
        var corners = new Vector3[4];
        zone.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites; taking the minimum and maximum keeps left below
        // right even when the zone is mirrored or turned half round.
        float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
        return x >= left && x <= right;
    }

    /// <summary>
    /// Spends the tap and returns the stats for the zone under the pointer, or the Normal stats on
    /// a miss. It does not look at tapAllow itself, so the caller has to check the flag first to
    /// keep to one reading per sweep. Without configs the result is the default value.
    /// </summary>
    public PowerStats GetPointerPowerResult()
    {
        tapAllow = false;
        CheckTapAllow();
        // World X, to match the world corners used by Contains. NaN stands for a missing pointer:
        // every comparison with it is false, so the tap counts as a miss.
        float x = pointer != null ? pointer.rectTransform.position.X : float.NaN;
        var c = Cfg;
        PowerLevel? hit = null;
        RectTransform? zone = null;
        // The strongest zone is tested first, so where zones overlap or share an edge the higher
        // level wins.
        if (Contains(zoneRed, x)) { hit = PowerLevel.ExtremelyStrong; zone = zoneRed; }
        else if (Contains(zoneOrange, x)) { hit = PowerLevel.VeryStrong; zone = zoneOrange; }
        else if (Contains(zoneYellowLeft, x)) { hit = PowerLevel.Strong; zone = zoneYellowLeft; }
        else if (Contains(zoneYellowRight, x)) { hit = PowerLevel.Strong; zone = zoneYellowRight; }
        if (hit is { } level)
        {
            ShowPointerResult(Color.white, zone);
            return c?.GetStats(level) ?? default;
        }
        ShowPointerResult(new Color(1f, 0f, 0f, 1f), pointer?.rectTransform);
        if (slide != null)
        {
            slide.transform.DOKill();
            slide.transform.DOShakePosition(0.2f, 10f, 20);
        }
        return c?.GetStats(PowerLevel.Normal) ?? default;
    }

    /// <summary>
    /// Lays the result image over the given rectangle and fades it out. A null zone or image ends
    /// the call early, and then no new field position is queued either.
    /// </summary>
    public void ShowPointerResult(Color color, RectTransform? zone)
    {
        if (zone == null || imageResult == null) return;
        var r = imageResult.rectTransform;
        imageResult.color = color.WithAlpha(1f);
        // The pivot is copied before the position, since position places the pivot point; with
        // differing pivots the image would sit beside the zone.
        r.pivot = zone.pivot;
        r.position = zone.position;
        r.sizeDelta = new Vector2(zone.rect.width, zone.rect.height);
        r.transform.rotation = zone.transform.rotation;
        imageResult.DOKill();
        imageResult.DOFade(0f, 0.8f).SetEase(Ease.InCubic).SetTarget(imageResult);
        // Moves the field at 0.64 s of the 0.8 s fade. InCubic has then covered 0.8 cubed, about
        // 0.51, so the image is still near half opacity. Sharing the image as target lets a newer
        // tap's DOKill drop this callback.
        DOTween.Sequence().SetTarget(imageResult).InsertCallback(0.64f, RandomBuffFieldOffset);
    }

    public void PointerShake()
    {
        if (pointer == null) return;
        pointer.rectTransform.DOShakeAnchorPos(0.3f, new Vector2(10f, 0f), 30, 0f, false, true);
    }

    /// <summary>
    /// Pushes a new colour into the front of the history and drops the last one: colours A, B, C
    /// with a new N become N, A, B. The first image then pops to 1.6 times its size and back.
    /// </summary>
    public void ShowImageInList(Image[] list, Color color)
    {
        if (list.Length == 0) return;
        // Runs from the end so that each colour is copied on before it is overwritten; going
        // forwards would spread the first colour along the list. An image whose predecessor is
        // missing or has no sprite keeps its colour.
        for (int i = list.Length - 1; i >= 1; i--)
            if (list[i] != null && list[i - 1] != null && list[i - 1].sprite != null) list[i].color = list[i - 1].color;
        var first = list[0];
        if (first == null) return;
        first.color = color;
        float d = armWrestlingPopup?.UIElementsMoveDurationForDotween ?? 0.2f;
        var t = first.transform;
        t.DOKill();
        DOTween.Sequence().SetTarget(t)
            .Append(t.DOScale(1.6f, d).SetEase(Ease.OutBack))
            .AppendInterval(0.2f)
            .Append(t.DOScale(1f, d).SetEase(Ease.InBack));
    }
}

/// <summary>The shared bar both wrestlers push; it drives the arms and opens the knock-out phase at its limits.</summary>
public sealed class ConfrontBar : Component
{
    public Slider? confrontBarSlider;
    public ArmWrestlingPopup? armWrestlingPopup;
    public float maxConfrontBarValue, maxArmAngle, confrontBarToAngleRatio;
    public Sequence? seq;

    /// <summary>
    /// The slider's present reading, which may be partway through a tween; the middle, 0.5, when
    /// there is no slider.
    /// </summary>
    public float Value => confrontBarSlider != null ? confrontBarSlider.value : 0.5f;
    float D => armWrestlingPopup?.UIElementsMoveDurationForDotween ?? 0.2f;

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);

    public void ResetDefaultValue(float maxArmAngle, float maxConfrontBarValue, float confrontBarToAngleRatio)
    {
        // The running move has to stop first, or it would go on writing to the slider after it is
        // set to the middle.
        seq?.Kill();
        if (confrontBarSlider != null) { confrontBarSlider.DOKill(); confrontBarSlider.value = 0.5f; }
        this.maxArmAngle = maxArmAngle;
        this.maxConfrontBarValue = maxConfrontBarValue;
        this.confrontBarToAngleRatio = confrontBarToAngleRatio;
    }

    /// <summary>
    /// Treats the power as a percentage of the bar. At 0.5 a power of 5 asks for 0.55, and with a
    /// ratio of 90 turns the arms by 4.5; negative power pushes the other way.
    /// </summary>
    public void CalculatePower(float powerValue)
    {
        float p = powerValue / 100f;
        UpdateConfrontBarAndArms(Value + p, p * confrontBarToAngleRatio);
    }

    /// <summary>
    /// Takes an absolute bar value but a relative arm turn. Between the limits both are tweened
    /// separately; at a limit both go to fixed end values, so the arms finish at exactly the
    /// maximum angle whatever turns were added before.
    /// </summary>
    public void UpdateConfrontBarAndArms(float confrontBarValue, float deltaValue)
    {
        var arms = ArmWrestling.Instance;
        if (deltaValue > 0f) AudioManager.Instance?.PlaySFX("m_PlayerArgh", 1f);
        else
        {
            AudioManager.Instance?.PlaySFX("m_PlayerMhmm", 1f);
            // A zero push is a stalemate: the bar stays put, and the arms' shake is changed
            // instead.
            if (deltaValue == 0f) arms?.ChangeShakeStrength(5f, 0.4f, 80);
        }
        // The limits mirror each other round 0.5: with a maximum of 0.9, the player's side ends at
        // 0.9 and the other at 0.1. The popup is told at once, while the closing move is still
        // running.
        if (confrontBarValue >= maxConfrontBarValue)
        {
            MoveConfrontBarAndArmsTo(maxConfrontBarValue, maxArmAngle, 2f * D);
            armWrestlingPopup?.ReadyToNextPhase(true);
        }
        else if (confrontBarValue <= 1f - maxConfrontBarValue)
        {
            MoveConfrontBarAndArmsTo(1f - maxConfrontBarValue, -maxArmAngle, 2f * D);
            armWrestlingPopup?.ReadyToNextPhase(false);
        }
        else
        {
            if (confrontBarSlider != null)
            {
                confrontBarSlider.DOKill();
                confrontBarSlider.DOValue(confrontBarValue, D);
            }
            arms?.RotateArmsAValue(deltaValue, D);
        }
    }

    /// <summary>
    /// Moves bar and arms to absolute values together, replacing any earlier such move. Without a
    /// slider or an arms instance, the other part still moves.
    /// </summary>
    public Sequence MoveConfrontBarAndArmsTo(float confrontBarTargetValue, float armsTargetValue, float moveDuration)
    {
        seq?.Kill();
        var s = DOTween.Sequence().SetTarget(this);
        if (confrontBarSlider != null) s.Append(confrontBarSlider.DOValue(confrontBarTargetValue, moveDuration));
        if (ArmWrestling.Instance?.RotateArmsTo(armsTargetValue, moveDuration) is { } turn) s.Join(turn);
        seq = s;
        return s;
    }

    protected override void OnDisable()
    {
        seq?.Kill();
        // Passing true completes the slider's own tween, so the bar lands on its end value and
        // does not stay halfway while disabled.
        confrontBarSlider?.DOKill(true);
    }
}

/// <summary>The knock-out bar of the second phase: fills by a step per tap, drains, and runs its clock.</summary>
public sealed class ProgressBar : Component
{
    public Image? progressBar, timer;
    public RectTransform? progress;
    public ArmWrestlingPopup? armWrestlingPopup;
    /// <summary>
    /// The increase is fill per step and the decrease is fill per second. Despite its name,
    /// timeRemaining counts up from 0 to timeKODuration.
    /// </summary>
    public float increaseSpeed, decreaseSpeed, timeKODuration, timeRemaining;
    public bool stopTimer = true;

    public float Fill => progressBar != null ? progressBar.fillAmount : 0f;

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);

    /// <summary>
    /// Loads the speeds and duration, stops the clock and empties the bar. The clock stays still
    /// until StartTimer is called.
    /// </summary>
    public void ResetDefaultValue()
    {
        if (ArmWrestlingGameConfigs.Instance is { } c)
        {
            increaseSpeed = c.IncreaseSpeed;
            decreaseSpeed = c.DecreaseSpeed;
            timeKODuration = c.TimePhase2Duration;
        }
        stopTimer = true;
        ResetProgressBar();
    }

    public void ResetProgressBar()
    {
        if (progressBar != null) progressBar.fillAmount = 0f;
        if (timer != null) timer.fillAmount = 0f;
        progress?.gameObject.SetActive(false);
    }

    public void ShowBarWrestling() => progress?.gameObject.SetActive(true);
    public void StartTimer() { timeRemaining = 0f; stopTimer = false; }
    public void StopTimer() => stopTimer = true;

    public bool CheckTimer() => CheckTimer(Time.deltaTime);

    /// <summary>
    /// Adds dt to the clock and reports whether time has run out. A stopped clock returns false and
    /// does not advance.
    /// </summary>
    public bool CheckTimer(float dt)
    {
        if (stopTimer) return false;
        timeRemaining += dt;
        // With a duration of 5, going from 4.9 by 0.2 gives 5.1, which is cut to 5 and returns
        // true. Exactly 5 is not yet over. Later calls with a positive dt return true again until
        // StopTimer.
        if (timeRemaining > timeKODuration)
        {
            timeRemaining = timeKODuration;
            return true;
        }
        // Guards the division: a duration of zero shows a full timer.
        if (timer != null) timer.fillAmount = timeKODuration > 0f ? timeRemaining / timeKODuration : 1f;
        return false;
    }

    public void MovingProgressBar(ProgressBarDirection dir) => MovingProgressBar(dir, Time.deltaTime);

    /// <summary>
    /// Changes the fill and restarts the short shake, whichever the direction.
    /// </summary>
    public void MovingProgressBar(ProgressBarDirection dir, float dt)
    {
        if (progressBar != null)
        {
            // Only the drain is scaled by dt, since an increase is one whole step: with a step of
            // 0.25, four steps and no drain fill the bar. The clamp below keeps the fill within 0
            // to 1, the value IsProgressBarFull waits for.
            float f = dir == ProgressBarDirection.Decrease ? progressBar.fillAmount - decreaseSpeed * dt : progressBar.fillAmount + increaseSpeed;
            progressBar.fillAmount = Math.Clamp(f, 0f, 1f);
        }
        if (progress == null) return;
        var t = progress.transform;
        var noted = t.localPosition;
        t.DOKill();
        t.DOShakePosition(0.2f, 1f, 20);
        t.localPosition = noted;
    }

    public bool IsProgressBarFull() => progressBar != null && progressBar.fillAmount >= 1f;

    /// <summary>
    /// Completes the shake instead of cutting it off, so the bar is not left displaced when it is
    /// shown again.
    /// </summary>
    protected override void OnDisable() => progress?.transform.DOKill(true);
}
