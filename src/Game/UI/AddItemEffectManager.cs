/*
 * Flies pooled icons from a start point to a counter and floats short spend or gain labels. The
 * manager takes pieces from the "FxPool" pool, fills them in and starts their tweens with the
 * piece's own component as target, so that Disable can stop them by that target and hand the piece
 * back. A reward is split into equal shares with the remainder on the last index, and when asked
 * to, UpdateDataOnComplete credits each share as its icon lands. The show operations do nothing
 * while IsFlyEffect is false, and apart from the coroutine behind ShowItemsUIWithPos, later steps
 * run from tween completions.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using Random = TunnelRun.Engine.Random;

namespace TunnelRun.Game;

/// <summary>What a flying icon carries.</summary>
public enum ItemResourceType { Money = 0, Energy = 1 }

/// <summary>Flight style of the icons.</summary>
public enum TypeEffect { TypeEffectRandom = 0, TypeEffectConstraint = 1, TAT = 2 }

[Serializable] public sealed class PositionShowItemEffect { public ItemResourceType itemResourceType; public RectTransform? rectTrans; }
[Serializable] public sealed class ItemResourceInfo { public ItemResourceType type; public Sprite? icon; }
[Serializable] public sealed class ItemResourceData { public ItemResourceInfo[] listItemResource = Array.Empty<ItemResourceInfo>(); }
public readonly record struct CurrencyInfo(ItemResourceType itemResourceType, int value);

/// <summary>Base of pooled effect pieces: <see cref="Disable"/> stops their tweens and returns them to "FxPool".</summary>
public abstract class BasePooling : Component
{
    public const string PoolName = "FxPool";

    /// <summary>
    /// Tweens are killed before the object goes back, because a tween left running would go on
    /// moving the piece after the pool hands it out again. Two targets are needed: the component,
    /// which the effects here set explicitly, and the transform, for tweens that keep their default
    /// target. An object the pool does not own is only deactivated.
    /// </summary>
    public virtual void Disable()
    {
        DOTween.Kill(this);
        DOTween.Kill(transform);
        if (PoolManager.IsPooled(gameObject)) PoolManager.Despawn(gameObject);
        else gameObject.SetActive(false);
    }
}

/// <summary>One flying icon.</summary>
public sealed class ItemShowUIController : BasePooling
{
    public const string EntryName = "ItemShowUIController";
    public ItemResourceType itemResourceType;
    public RectTransform? rectTrans;
    public Image? displayImage;
    public Text? valueText;

    protected override void Awake() => rectTrans ??= GetComponent<RectTransform>();

    /// <summary>
    /// Looks the sprite up through the manager, so with no manager or no matching entry the image's
    /// sprite becomes null.
    /// </summary>
    public void SetItemType(ItemResourceType type)
    {
        itemResourceType = type;
        SetImageDisplay(AddItemEffectManager.Instance?.SpriteItem(type));
    }

    public void SetImageDisplay(Sprite? sprite) { if (displayImage != null) displayImage.sprite = sprite; }
    public void SetValueText(string text) { if (valueText != null) valueText.text = text; }
    public void EnableDisplayImage(bool on) { if (displayImage != null) displayImage.enabled = on; }

    /// <summary>
    /// Alpha is set to zero first because the fade starts from the colour the image has at that
    /// moment, which on a reused icon is normally full.
    /// </summary>
    public void FadeInEffect(float time)
    {
        if (displayImage == null) return;
        var c = displayImage.color; c.a = 0; displayImage.color = c;
        displayImage.DOFade(1, time).SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>
    /// Ends a flight either at once or with a half-second grow and fade. plusValue is added to all
    /// three axes, so an endScale of 1 with plusValue 0.5 grows to 1.5. Both tweens last equally
    /// long, and only the fade carries the completion, so MoveDone runs once.
    /// </summary>
    public void SetEffectMoveDone(Vector3 endScale, float plusValue, bool effectMoveDone)
    {
        if (!effectMoveDone || displayImage == null) { MoveDone(); return; }
        transform.DOScale(endScale + new Vector3(plusValue), 0.5f).SetEase(Ease.Linear).SetUpdate(true).SetTarget(this);
        displayImage.DOFade(0, 0.5f).SetEase(Ease.Linear).SetUpdate(true).SetTarget(this).OnComplete(MoveDone);
    }

    /// <summary>
    /// The kill comes before the resets, otherwise a scale or fade tween still running could
    /// overwrite them. Scale and colour are restored here so that the next user of the pooled icon
    /// does not get a swollen or transparent one.
    /// </summary>
    public void MoveDone()
    {
        DOTween.Kill(this);
        transform.localScale = Vector3.One;
        if (displayImage != null) displayImage.color = new Color(1, 1, 1, 1);
        Disable();
    }

    /// <summary>
    /// Without a RectTransform the position reads as zero and writes are ignored.
    /// </summary>
    public Vector2 AnchoredPosition { get => rectTrans?.anchoredPosition ?? Vector2.Zero; set { if (rectTrans != null) rectTrans.anchoredPosition = value; } }
    public Vector3 AnchoredPosition3D { get => rectTrans?.anchoredPosition3D ?? Vector3.Zero; set { if (rectTrans != null) rectTrans.anchoredPosition3D = value; } }
    public RectTransform? RectTrans => rectTrans;
}

/// <summary>The "+value" / "-value" label where a resource is spent or gained.</summary>
public sealed class ItemSpendShowUIController : BasePooling
{
    public const string EntryName = "ItemSpendShowUIController";
    public CanvasGroup? canvasGroup;
    public Image? iconImg;
    public Text? valueTxt;
    public RectTransform? childRect;

    public void SetData(Sprite? icon, string text, bool isSpend)
    {
        if (iconImg != null) iconImg.sprite = icon;
        if (valueTxt != null)
        {
            valueTxt.text = text;
            valueTxt.color = isSpend ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
        }
    }

    /// <summary>
    /// Restarts from a known state, since a pooled label still has the alpha of its last run. The
    /// rise takes 0.6 s and the fade 0.2 s of delay plus 0.4 s, so both end together at the 0.6 s
    /// after which ShowSpendItemUI returns the label.
    /// </summary>
    public void ShowEffect()
    {
        DOTween.Kill(this);
        if (childRect != null) childRect.anchoredPosition = Vector2.Zero;
        if (canvasGroup != null) canvasGroup.alpha = 1;
        childRect?.DOAnchorPosY(125, 0.6f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        canvasGroup?.DOFade(0, 0.4f).SetDelay(0.2f).SetEase(Ease.Linear).SetUpdate(true).SetTarget(this);
    }

    /// <summary>
    /// Covers a label that is switched off in mid-effect: its tweens stop and the child returns to
    /// its rest position. Alpha is left for ShowEffect to restore.
    /// </summary>
    protected override void OnDisable()
    {
        DOTween.Kill(this);
        if (childRect != null) childRect.anchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Reward icons that burst out of a point and fly to a counter, optionally crediting their share as
/// each lands. Nothing in the game calls the show operations yet; the HUD reads <see cref="IsFlyEffect"/>.
/// </summary>
public sealed class AddItemEffectManager : SingletonMono<AddItemEffectManager>
{
    /// <summary>
    /// Gate for the show operations: while false they return before spawning, crediting or calling
    /// back.
    /// </summary>
    public bool IsFlyEffect;
    public ItemResourceData? itemResourceData;
    public RectTransform? canvasUI;
    public PositionShowItemEffect[] listPosShowItemEffect = Array.Empty<PositionShowItemEffect>();
    /// <summary>
    /// Read again for each icon and for the closing delay of ShowItemsUIWithPos, so a change during
    /// a run affects the icons still to come. ShowVirtualItemsUIWithPos does not consult it.
    /// </summary>
    public TypeEffect typeEffectUI;
    public AnimationCurve animationCurveUI = AnimationCurve.Linear(0, 0, 1, 1);
    /// <summary>
    /// Base seconds of the outward burst, stretched per icon by a random 1 to 1.25, so 0.75 gives
    /// about 0.75 to 0.94 s.
    /// </summary>
    public float spreadDuration = 0.75f;
    /// <summary>
    /// Base seconds of the flight to the counter after a burst, multiplied per icon by a random 0.5
    /// to 1, so 0.75 gives about 0.38 to 0.75 s.
    /// </summary>
    public float returnDuration = 0.75f;
    public float scaleFactor = 1f;

    /// <summary>The credit of one icon: energy or money into the data manager.</summary>
    static void Credit(ItemResourceType type, int value)
    {
        // With no data manager the call changes nothing. Any type other than Energy is credited as
        // money.
        if (DataManager.Instance is not { } dm) return;
        if (type == ItemResourceType.Energy) dm.AddEnergy(value);
        else dm.AddMoney(value, false, true);
    }

    public void ShowItemsUIWithPos(ItemResourceType itemType, Transform startTrans, Transform endTrans, int valueReward, int amountItem,
        Action? callbackOne = null, Action? callback = null, float startScale = 1f, float endScale = 1f, float startAngle = 0f, float endAngle = 0f,
        float timeBetween = 0f, float timeMove = 0.75f, bool effectItemDone = false, bool isUpdateDataOnComplete = false)
    {
        // A reward of zero or less starts no coroutine, so neither callback runs.
        if (valueReward > 0 && IsFlyEffect)
            StartCoroutine(AnimateItemUIWithPos(itemType, startTrans, endTrans, valueReward, amountItem, callbackOne, callback, startScale, timeBetween, timeMove, isUpdateDataOnComplete));
    }

    IEnumerator AnimateItemUIWithPos(ItemResourceType itemType, Transform startTrans, Transform endTrans, int valueReward, int amountItem,
        Action? callbackOne, Action? callback, float startScale, float timeBetween, float timeMove, bool isUpdateDataOnComplete)
    {
        // Capping the count at the reward gives each icon at least 1 to carry: a reward of 4 with
        // 10 icons asked for flies 4 icons of 1. It also keeps the division below away from zero,
        // as counts under 1 leave through the next branch, which only waits and calls back.
        int amount = Math.Min(amountItem, valueReward);
        if (amount < 1)
        {
            yield return new WaitForSecondsRealtime(GetTimeDelayCallback(typeEffectUI));
            callback?.Invoke();
            yield break;
        }
        int valueOfOneItem = valueReward / amount, surplus = valueReward % amount;
        var icon = SpriteItem(itemType);
        for (int i = 0; i < amount; i++)
        {
            // Both ends are read anew for each icon, so later icons follow a start or counter that
            // moves between spawns. A missing or destroyed transform counts as the world origin.
            var start = startTrans != null ? startTrans.position : Vector3.Zero;
            var end = endTrans != null ? endTrans.position : Vector3.Zero;
            EffectItemUI(ItemShowUIController.EntryName, itemType, icon, i, valueOfOneItem, surplus, amount, start, end, startScale, timeMove, callbackOne, isUpdateDataOnComplete);
            if (timeBetween > 0) yield return new WaitForSecondsRealtime(timeBetween);
        }
        // This wait is counted from the last spawn and is not tied to any landing; callbackOne is
        // the signal for a single icon's arrival.
        yield return new WaitForSecondsRealtime(GetTimeDelayCallback(typeEffectUI));
        callback?.Invoke();
    }

    /// <summary>
    /// A vector too short to normalise gives zero instead of a division by a length near zero. The
    /// icon then stays in place during its burst.
    /// </summary>
    static Vector3 RandomPlaneDirection()
    {
        var d = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), 0);
        return d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
    }

    void EffectItemUI(string entry, ItemResourceType itemType, Sprite? icon, int i, int valueOfOneItem, int surplus, int amount,
        Vector3 start, Vector3 end, float startScale, float timeMove, Action? callbackOne, bool isUpdateDataOnComplete)
    {
        // These offsets place the waypoint of the two path styles. TAT leaves them at zero because
        // it picks its own burst point further down.
        float randomX = 0, offsetY = 0;
        switch (typeEffectUI)
        {
            case TypeEffect.TypeEffectRandom:
                start += new Vector3(Random.Range(-0.2f, 0.2f), Random.Range(-0.5f, 0.5f), 0);
                randomX = Random.Range(-1f, 1f); offsetY = Random.Range(-1f, -0.5f);
                break;
            case TypeEffect.TypeEffectConstraint:
                randomX = Random.Range(-1.5f, 1.5f); offsetY = Random.Range(-1.5f, 1.5f);
                break;
        }
        var go = PoolManager.HasPool(BasePooling.PoolName) ? PoolManager.Spawn(BasePooling.PoolName, entry, start, Quaternion.Identity, canvasUI?.transform) : null;
        if (go is null) return;
        var item = go.GetComponent<ItemShowUIController>();
        if (item == null) { PoolManager.Despawn(go); return; }
        go.transform.localScale = new Vector3(startScale);
        // The type is stored directly instead of through SetItemType, because the caller has
        // already looked the sprite up once for the whole batch.
        item.itemResourceType = itemType;
        item.SetImageDisplay(icon);
        item.SetValueText(valueOfOneItem.ToString(CultureInfo.InvariantCulture));
        go.SetActive(true);
        // The target takes the icon's own depth, so the flight does not drift along Z towards a
        // counter at another depth.
        end.Z = go.transform.position.Z;
        var newPosMove = start + new Vector3(randomX, offsetY, 0);
        // The credit comes before callbackOne, so a callback that reads the balance finds this
        // share included. Disable is last because after it the pool may hand the icon to someone
        // else.
        void Arrive()
        {
            if (isUpdateDataOnComplete) UpdateDataOnComplete(itemType, i, amount, valueOfOneItem, surplus);
            callbackOne?.Invoke();
            item.Disable();
        }
        var t = go.transform;
        switch (typeEffectUI)
        {
            case TypeEffect.TypeEffectRandom:
                t.DOPath(new[] { start, newPosMove, end }, timeMove, PathType.CatmullRom, PathMode.Full3D, 10)
                    .SetEase(animationCurveUI).SetUpdate(true).SetTarget(item).OnComplete(Arrive);
                break;
            case TypeEffect.TypeEffectConstraint:
                // Two tweens move the same transform in turn: the hop takes 0.2 s and the path
                // waits the same 0.2 s, so they do not fight over the position. The icon lands
                // after 0.2 s plus timeMove.
                t.DOMove(newPosMove, 0.2f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(item);
                t.DOPath(new[] { newPosMove, CalculateMidPoint(newPosMove, end, randomX >= 0 ? 2 : -2), end }, timeMove, PathType.CatmullRom, PathMode.Full3D, 10)
                    .SetDelay(0.2f).SetEase(Ease.InBack).SetUpdate(true).SetTarget(item).OnComplete(Arrive);
                break;
            case TypeEffect.TAT:
                // The random stretch spreads out the landings of icons spawned together. Durations
                // in this style come from spreadDuration and returnDuration, not timeMove.
                float r = Random.Range(1f, 1.25f);
                var dir = RandomPlaneDirection();
                var burst = t.position + dir * Random.Range(2f, 8f);
                t.DOScale(scaleFactor, r * spreadDuration).SetUpdate(true).SetTarget(item);
                // The return tweens are created only when the burst completes, since two moves at
                // once would pull the icon both ways. Arrive hangs on the second move.
                t.DOMove(burst, r * spreadDuration).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(item).OnComplete(() =>
                {
                    float r2 = Random.Range(0.5f, 1f);
                    t.DOScale(scaleFactor * 1.25f, r2 * returnDuration).SetUpdate(true).SetTarget(item);
                    t.DOMove(end, r2 * returnDuration).SetEase(Ease.InCubic).SetUpdate(true).SetTarget(item).OnComplete(Arrive);
                });
                break;
        }
    }

    public void ShowVirtualItemsUIWithPos(ItemResourceType itemType, Vector3 startPosition, Transform endTrans, int valueItem, int amount, bool isUpdateDataOnComplete)
    {
        if (!IsFlyEffect) return;
        amount = Math.Min(amount, valueItem);
        // Stops before the division by amount when the count or the value is zero or negative.
        if (amount <= 0 || !PoolManager.HasPool(BasePooling.PoolName)) return;
        var icon = SpriteItem(itemType);
        int one = valueItem / amount, surplus = valueItem % amount;
        for (int i = 0; i < amount; i++)
        {
            var go = PoolManager.Spawn(BasePooling.PoolName, ItemShowUIController.EntryName, startPosition, Quaternion.Identity, canvasUI?.transform);
            if (go is null) continue;
            var item = go.GetComponent<ItemShowUIController>();
            if (item == null) { PoolManager.Despawn(go); continue; }
            var t = go.transform;
            t.localScale = new Vector3(0.75f);
            item.SetImageDisplay(icon);
            go.SetActive(true);
            // Closures share the single variable of a for loop, which equals amount by the time
            // the icons land. The copy keeps each icon's own index, which decides who carries the
            // surplus.
            int index = i;
            float r = Random.Range(1f, 1.25f);
            var burst = t.position + RandomPlaneDirection() * Random.Range(2f, 8f);
            var end = endTrans != null ? endTrans.position : Vector3.Zero;
            t.DOScale(scaleFactor * 0.85f, r * spreadDuration).SetUpdate(true).SetTarget(item);
            t.DOMove(burst, r * spreadDuration).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(item).OnComplete(() =>
            {
                float r2 = Random.Range(0.5f, 1f);
                t.DOScale(scaleFactor, r2 * returnDuration).SetUpdate(true).SetTarget(item);
                t.DOMove(end, r2 * returnDuration).SetEase(Ease.InCubic).SetUpdate(true).SetTarget(item).OnComplete(() =>
                {
                    if (isUpdateDataOnComplete) UpdateDataOnComplete(itemType, index, amount, one, surplus);
                    item.Disable();
                });
            });
        }
    }

    /// <summary>
    /// Only shows the text it is given and changes no balance. startAngle is in degrees and is
    /// turned into radians here, so 90 becomes about 1.57.
    /// </summary>
    public void ShowSpendItemUI(ItemResourceType type, string value, bool isSpend, Vector3 startPosition, float startAngle = 0f, float startScale = 1f)
    {
        if (!IsFlyEffect || itemResourceData is null || !PoolManager.HasPool(BasePooling.PoolName)) return;
        var go = PoolManager.Spawn(BasePooling.PoolName, ItemSpendShowUIController.EntryName, startPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, startAngle * MathF.PI / 180f), canvasUI?.transform);
        if (go is null) return;
        var label = go.GetComponent<ItemSpendShowUIController>();
        var icon = FindInfo(type);
        // The label is already spawned at this point, so a missing component or unknown type has
        // to return it to the pool before leaving.
        if (label == null || icon is null) { PoolManager.Despawn(go); return; }
        go.transform.localScale = new Vector3(startScale);
        label.SetData(icon.icon, value, isSpend);
        label.ShowEffect();
        PoolManager.Despawn(go, 0.6f);
    }

    public void ShowSpendItemUI(ItemResourceType type, string value, bool isSpend, Transform start, float startAngle = 0f, float startScale = 1f)
        => ShowSpendItemUI(type, value, isSpend, start != null ? start.position : Vector3.Zero, startAngle, startScale);

    /// <summary>
    /// Stops icons not yet spawned and the pending final callback. Icons already flying are driven
    /// by tweens, so they still land and credit.
    /// </summary>
    public void StopAll() => StopAllCoroutines();

    /// <summary>
    /// The first entry of a type wins; empty entries are passed over, and null means the type has
    /// none.
    /// </summary>
    ItemResourceInfo? FindInfo(ItemResourceType type)
    {
        if (itemResourceData?.listItemResource is not { } list) return null;
        foreach (var info in list) if (info is not null && info.type == type) return info;
        return null;
    }

    public Sprite? SpriteItem(ItemResourceType type) => FindInfo(type)?.icon;

    /// <summary>
    /// Gives the world X and Y of the first usable entry for the type, or zero when there is none.
    /// </summary>
    public Vector2 GetEndPosTrans(ItemResourceType type)
    {
        foreach (var p in listPosShowItemEffect)
            if (p is not null && p.itemResourceType == type && p.rectTrans != null)
                return new Vector2(p.rectTrans.transform.position.X, p.rectTrans.transform.position.Y);
        return Vector2.Zero;
    }

    public static Vector3 CalculateMidPoint(Vector3 a, Vector3 b, float normalDistance)
    {
        var mid = (a + b) / 2f;
        float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X);
        return mid + new Vector3(MathF.Cos(angle) * normalDistance, MathF.Sin(angle) * normalDistance, 0);
    }

    public static float GetTimeDelayCallback(TypeEffect typeEffect) => typeEffect == TypeEffect.TypeEffectConstraint ? 2f : 1f;

    public void UpdateDataOnComplete(ItemResourceType itemType, int i, int amount, int valueOfOneItem, int surplus)
    {
        // The shares add up to the full reward: 10 over 3 icons gives 3 each with a surplus of 1,
        // so indexes 0 and 1 credit 3 and index 2 credits 4. The index counts spawn order, so the
        // larger share need not land last.
        int value = valueOfOneItem + (i == amount - 1 ? surplus : 0);
        Credit(itemType, value);
    }
}
