/*
 * Keeps a dug item's body frozen until its state becomes Revealed, then throws it toward the
 * player. MapManager spawns it from a pool and calls LoadData, moves it on through the
 * GameItemState setter, and ends with OnDesSpawn, which shrinks it and hands it back. Since
 * objects are reused, OnEnable and LoadData must between them restore whatever the previous use
 * changed.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>One dug item: buried, woken, revealed, then picked up.</summary>
public sealed class GameItem : Component
{
    public Rigidbody? rigidbody;
    public Collider? collider;
    public Collider? Hlcollider;
    ItemData? _data;
    GameItemState gameItemState;
    Sequence? s;
    public bool isRevealed;
    Tween? tween;
    public Vector3 spawnPosition;
    bool _isAvailableCollect;

    public ItemData? Data => _data;
    public bool IsAvailableCollect => _isAvailableCollect;
    /// <summary>The item's table name (its hover text).</summary>
    public string ItemName => _data?.name ?? gameObject.name;

    public Tween? Tween
    {
        get => tween;
        set { tween?.Kill(); tween = value; }
    }

    Vector3 _scale = Vector3.One;

    protected override void Awake()
    {
        _scale = transform.localScale;
        rigidbody ??= GetComponent<Rigidbody>();
        collider ??= GetComponentInChildren<Collider>();
    }

    protected override void Start() => Hlcollider = GetComponent<Collider>();

    protected override void OnEnable()
    {
        Hlcollider ??= GetComponent<Collider>();
        if (Hlcollider != null) Hlcollider.enabled = true;
        // OnDesSpawn leaves the scale at zero and Hlcollider disabled, so both are put back here
        // for the next use.
        transform.localScale = _scale;
        if (rigidbody != null)
        {
            rigidbody.mass = 1f; rigidbody.drag = 0f; rigidbody.angularDrag = 0.05f;
        }
    }

    public void LoadData(ItemData data, Vector3 pos)
    {
        // Goes through the setter, so a body freed by an earlier reveal is kinematic again.
        GameItemState = GameItemState.Prepare;
        _data = data;
        isRevealed = false;
        spawnPosition = pos;
        _isAvailableCollect = false;
        DOVirtual.DelayedCall(0.75f, () => _isAvailableCollect = true);
    }

    public GameItemState GameItemState
    {
        get => gameItemState;
        set
        {
            gameItemState = value;
            rigidbody ??= GetComponent<Rigidbody>();
            if (value != GameItemState.Revealed)
            {
                if (rigidbody != null) rigidbody.isKinematic = true;
                return;
            }
            s?.Kill();
            s = null;
            var player = MapManager.Instance?.player;
            var toPlayer = player != null ? player.position - transform.position : Vector3.Zero;
            // Adds lift to the unit direction: with the player level with the item, 0.466 up per 1
            // forward gives a hop of about 25 degrees.
            var dir = (toPlayer.Normalized() + 0.46630767f * Vector3.UnitY).Normalized();
            if (rigidbody != null)
            {
                // Must come before the impulse, because a kinematic body ignores forces.
                rigidbody.isKinematic = false;
                rigidbody.velocity = Vector3.Zero;
                rigidbody.AddForce(dir, ForceMode.Impulse);
            }
            if (TutorialManager.TutorialIndex <= 12)
            {
                TutorialManager.TutorialIndex = 13;
                TutorialManager.Instance?.UpdateTutorial(true, true, true);
            }
            isRevealed = true;
        }
    }

    public void OnDesSpawn()
    {
        if (this == null || gameObject == null) return;
        // A repeated call during the shrink is ignored, so the item is not despawned twice.
        if (tween is not null && tween.IsPlaying()) return;
        if (Hlcollider != null) Hlcollider.enabled = false;
        Tween = transform.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            // Clears the field directly, as the property would call Kill on the tween that is just
            // completing.
            tween = null;
            if (this != null) PoolManager.Despawn(gameObject);
        });
    }

    public void AddForce(Vector3 dir) => rigidbody?.AddForce(dir.Normalized() * 100000f);

    protected override void OnDestroy() => tween?.Kill();
}
