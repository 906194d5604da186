using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The paper stack in the player's hand: a payment to a prisoner takes its price at once, then the
/// stack rises and the rolls fly to him one by one. The first payment after the tutorial also opens
/// the tutorial reward.
/// </summary>
public sealed class TolietPaper : Component, ITolietPaper
{
    public const float ShownHeight = -0.75f, HiddenHeight = -2f, RollSpacing = 0.2f;

    public List<GameObject> paperToiletList = new();
    public float durationJump = 1f;
    public readonly List<GameObject> _curPapers = new();
    public readonly List<Tween> toiletTweens = new();
    public Tween? moveTween;
    public bool _isAnimating;
    public readonly Dictionary<GameObject, Quaternion> originRotations = new();
    readonly Dictionary<GameObject, Vector3> _originPositions = new();
    bool _init;

    public bool IsAnimating => _isAnimating;

    protected override void Start() => Init();

    void Init()
    {
        if (_init) return;
        _init = true;
        foreach (var roll in paperToiletList)
            if (roll != null) originRotations[roll] = roll.transform.localRotation;
        gameObject.SetActive(false);
    }

    public bool ShowPaper(int number, Transform target, Action onFinish)
    {
        if (_isAnimating)
        {
            WorldGame.Toast("wait_papers_flying");
            return false;
        }
        Init();
        _isAnimating = true;
        KillAllTweens();
        _curPapers.Clear();
        foreach (var roll in paperToiletList) if (roll != null) roll.SetActive(false);
        int shown = Math.Min(Math.Max(number, 0), paperToiletList.Count);
        for (int i = paperToiletList.Count - 1; i >= 0 && _curPapers.Count < shown; i--)
        {
            var roll = paperToiletList[i];
            if (roll == null) continue;
            roll.SetActive(true);
            _originPositions[roll] = roll.transform.localPosition;
            _curPapers.Add(roll);
        }
        // Taken now, so a quit while the rolls fly cannot keep the paper after the shop has delivered.
        var dm = DataManager.Instance;
        dm?.UpdateCurrency(eResourceType.Paper, Math.Max(0, dm.GetCurrency(eResourceType.Paper) - number));
        gameObject.SetActive(true);
        MoveToTarget(ShownHeight, 0.5f, () => FillPaper(number, target, onFinish));
        return true;
    }

    /// <summary>Flies the shown rolls to the target (the price was taken when the payment was accepted).</summary>
    public void FillPaper(int count, Transform posTarget, Action? action)
    {
        int m = Math.Min(count, _curPapers.Count);
        if (count <= 0 || m <= 0 || posTarget == null)
        {
            Reset();
            action?.Invoke();
            return;
        }
        int landed = 0;
        for (int i = 0; i < m; i++)
        {
            var roll = _curPapers[_curPapers.Count - 1 - i];
            var tf = roll.transform;
            float at = RollSpacing * i;
            float r = TunnelRun.Engine.Random.Range(-180f, 180f);
            var seq = DOTween.Sequence();
            seq.Insert(at, tf.DOJump(posTarget.position, 1f, 1, durationJump).SetEase(Ease.OutQuad));
            seq.Insert(at, tf.DOLocalRotate(new Vector3(0f, 0f, r), durationJump, RotateMode.FastBeyond360).SetEase(Ease.OutQuad));
            seq.InsertCallback(at, () => AudioManager.Instance?.PlaySFX("FlyPaper", 0.8f));
            seq.OnComplete(() =>
            {
                roll.SetActive(false);
                if (_originPositions.TryGetValue(roll, out var p)) tf.localPosition = p;
                if (originRotations.TryGetValue(roll, out var q)) tf.localRotation = q;
                if (++landed == m) MoveToTarget(HiddenHeight, 0.2f, () => EndStep(action));
            });
            toiletTweens.Add(seq);
        }
    }

    void EndStep(Action? action)
    {
        Reset();
        action?.Invoke();
        if (PlayerPrefsUtil.IsClaimRewardCompleteTutorial || !TutorialManager.IsTutorialComplete) return;
        // The flag is set when the popup has paid, so an arrest or a quit with it open cannot pay twice.
        // the popup credits the list, then runs the action
        CanvasManager.Instance?.Show<RewardPopup>()?.ShowReward(RemoteConfigure.RewardsCompleteTutorial, "complete_tutorial_title",
            "complete_tutorial_description", () => PlayerPrefsUtil.IsClaimRewardCompleteTutorial = true, null);
    }

    public void MoveToTarget(float ypos, float moveDuration, Action? action)
    {
        moveTween.Kill();
        var lp = transform.localPosition;
        Tween? tween = null;
        tween = transform.DOLocalMove(new Vector3(lp.X, ypos, lp.Z), moveDuration).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (ReferenceEquals(moveTween, tween)) moveTween = null;
            action?.Invoke();
        });
        moveTween = tween;
    }

    public void KillAllTweens()
    {
        var move = moveTween;
        moveTween = null;
        move.Kill(true);
        foreach (var t in toiletTweens) t.Kill();
        toiletTweens.Clear();
    }

    public void Reset()
    {
        KillAllTweens();
        _curPapers.Clear();
        _isAnimating = false;
        gameObject.SetActive(false);
    }
}
