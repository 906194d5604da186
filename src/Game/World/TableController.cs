/*
 * Keeps in spawnedItems what lies on the table and moves it in three ways: an animated fill, an
 * instant fill, and a flight of the whole lot to a target that ends in the pool. The animated fill
 * and the flight share masterSequence, and each tidies up in its kill callback, so a sequence cut
 * short leaves its items on their spots or back in the pool. Both fills need colliderr, whose
 * bounds give the table top. The placing hint is judged again at start, on its event and after a
 * jump lands.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The cell's trade table: lays the player's items on the top along a golden-angle spiral, each
/// with a jump from the player, and hands the whole table to the guard. The saved record of the
/// table belongs to <see cref="DataManager"/>; this only places the objects it is handed.
/// </summary>
public sealed class TableController : Component, ITradeTable
{
    /// <summary>
    /// Turning by this angle at each index keeps neighbours from lining up in rows: indexes 1, 2
    /// and 3 lie at 137.5, 275 and 52.5 degrees (412.5 less a full turn).
    /// </summary>
    public const float GoldenAngle = 137.5f;
    public const float JumpSpacing = 0.28f;

    public BubblePlace? bubblePlace;
    public BoxCollider? colliderr;
    /// <summary>
    /// An item is listed when its jump is queued, not when it lands, so a second fill started
    /// meanwhile already counts it. Entries can be null, and the loops here check for that.
    /// </summary>
    public readonly List<GameObject> spawnedItems = new();
    /// <summary>
    /// The running fill or hand-over. Callbacks compare it with their own sequence before clearing
    /// it, so a late callback cannot drop its successor.
    /// </summary>
    public Sequence? masterSequence;
    public float spiralSpacing = 0.35f;
    public int maxItemCount = 20;
    public float durationJump = 0.4f;
    public float powerJump = 0.68f;
    public float durationMove = 0.6f;
    public float overlapFactor = 0.2f;

    bool _isDeliveringToWarden;
    // Jumps of the running fill not yet landed: a kill puts each on its target.
    readonly List<(GameObject item, Vector3 target)> _pendingJumps = new();
    // Items of the running hand-over not yet returned to the pool.
    readonly List<GameObject> _inFlight = new();

    public int MaxItemCount => maxItemCount;
    public bool IsDeliveringToWarden => _isDeliveringToWarden;
    public int CurrentItemCount => spawnedItems.Count;
    public int GetTotalCountItems() => spawnedItems.Count;

    public static TableController? Instance { get; private set; }

    static TableController() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        SubscribeWhileEnabled(EventName.ResetByPrisonerArrested, ResetByPrisonerArrested);
        SubscribeWhileEnabled(EventName.BubblePlaceTable, ItemOnTableBubblePlace);
    }

    /// <summary>
    /// Another table may have taken Instance in its Awake before this one goes, so only the current
    /// holder clears it.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    protected override void Start()
    {
        // Loading comes first because the hint below depends on spawnedItems.Count; judged
        // earlier, it would miss whatever the load lays out.
        DataManager.Instance?.LoadTableStartGame();
        ItemOnTableBubblePlace();
    }

    /// <summary>Sum of the items' prices, each truncated toward zero.</summary>
    public int GetTotalPriceItems()
    {
        int total = 0;
        foreach (var go in spawnedItems)
        {
            if (go == null) continue;
            var data = go.GetComponent<GameItem>()?.Data;
            // The cast sits inside the sum on purpose: prices 2.9 and 3.9 make 5, while truncating
            // the total would give 6.
            if (data is not null) total += (int)data.price;
        }
        return total;
    }

    // ------------------------------------------------------------ placement

    static float ItemRadius(GameObject item)
    {
        // Half the longer horizontal side, from the item's own collider or else the first renderer
        // found; 0 when it has neither.
        Bounds b;
        var col = item.GetComponent<Collider>();
        if (col != null) b = col.bounds;
        else
        {
            var r = item.GetComponentInChildren<Renderer>();
            if (r == null) return 0f;
            b = r.bounds;
        }
        return MathF.Max(b.size.X, b.size.Z) * 0.5f;
    }

    /// <summary>World position of the k-th item on the table top.</summary>
    public Vector3 SpiralPosition(int k, GameObject? item)
    {
        var b = colliderr!.bounds;
        var c = b.center;
        var s = b.size;
        float top = c.Y + s.Y * 0.5f;
        float aspect = s.Z > 1e-6f ? s.X / s.Z : 1f;
        float r = item != null ? ItemRadius(item) : 0f;
        float theta = k * GoldenAngle * Mathf.Deg2Rad;
        // Distance grows with the square root of the index, which keeps the density even: with
        // radius 0.1 and spacing 0.35, index 1 lies 0.45 out and index 4 lies 0.9 out.
        float d = MathF.Sqrt(k) * (r + spiralSpacing);
        // The cap keeps the item's edge on the table. On a 2 by 1 top with radius 0.1 it is 0.4,
        // and aspect 2 then stretches the long axis to 0.8.
        d = MathF.Min(d, MathF.Min(s.X, s.Z) * 0.5f - r);
        var right = transform.right; right.Y = 0f;
        var forward = transform.forward; forward.Y = 0f;
        var p = new Vector3(c.X, 0f, c.Z) + right * (aspect * MathF.Cos(theta) * d) + forward * (MathF.Sin(theta) * d);
        p.Y = top + 0.02f;
        return p;
    }

    static void Damp(GameObject item)
    {
        var gi = item.GetComponent<GameItem>();
        var rb = gi?.rigidbody ?? item.GetComponent<Rigidbody>();
        // Without a rigidbody the item is left as it is, its Hlcollider included.
        if (rb == null) return;
        if (gi?.Hlcollider != null) gi.Hlcollider.enabled = false;
        rb.mass = 0.01f;
        rb.drag = 10f;
        rb.angularDrag = 10f;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    public void FillTableWithItemsFromInventory(List<GameObject> items, Transform from, Action? onDone)
    {
        if (items is null || items.Count == 0 || from == null)
        {
            WorldGame.Toast("need_dig_more_items");
            return;
        }
        if (colliderr == null)
        {
            Debug.Log("[TableController] Log: no table collider");
            return;
        }
        // A fill that arrives while a sequence is active joins it; only a new sequence starts with
        // an empty pending list. Auto-kill is off, so OnComplete does the kill itself.
        if (masterSequence is null || !masterSequence.IsActive())
        {
            _pendingJumps.Clear();
            var seq = DOTween.Sequence().SetAutoKill(false);
            seq.OnComplete(() => { seq.Kill(); if (ReferenceEquals(masterSequence, seq)) masterSequence = null; });
            seq.OnKill(() => LandPendingJumps(seq));
            masterSequence = seq;
        }
        var master = masterSequence!;
        // New jumps start where the queued ones end. Three jumps from 0 start at 0, 0.28 and 0.56
        // and the last lands at 0.96, so the next batch begins there.
        float t0 = master.Duration();
        int n = spawnedItems.Count;
        // With 18 of 20 places taken, five items give two jumps; the other three are not touched.
        // A full table gives none, yet onDone is still queued.
        int handled = Math.Min(items.Count, maxItemCount - n);
        for (int j = 0; j < handled; j++)
        {
            var item = items[j];
            if (item == null) continue;
            var e = item.transform.eulerAngles;
            item.transform.eulerAngles = new Vector3(e.X, e.Y, 0f);
            // The index counts on from the items already listed, and the radius is measured before
            // the collider is switched off below.
            var target = SpiralPosition(n + j, item);
            // It leaves from the player's feet: its box, switched off on landing anyway, would push the player away.
            var box = item.GetComponent<GameItem>()?.Hlcollider ?? item.GetComponent<Collider>();
            if (box != null) box.enabled = false;
            item.transform.position = from.position;
            var entry = (item, target);
            _pendingJumps.Add(entry);
            var jump = item.transform.DOJump(target, powerJump, 1, durationJump).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                _pendingJumps.Remove(entry);
                GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
                Damp(item);
                ItemOnTableBubblePlace();
            });
            float at = t0 + JumpSpacing * j;
            master.InsertCallback(at, () => AudioManager.Instance?.PlaySFX("FillItemOnTable", 1f));
            master.Insert(at, jump);
            spawnedItems.Add(item);
        }
        // Runs after the last jump queued so far. A sequence killed earlier never reaches it.
        if (onDone is not null) master.AppendCallback(onDone);
        if (!master.IsPlaying()) master.Play();
    }

    void LandPendingJumps(Sequence seq)
    {
        if (ReferenceEquals(masterSequence, seq)) masterSequence = null;
        foreach (var (item, target) in _pendingJumps)
            if (item != null) item.transform.position = target;
        _pendingJumps.Clear();
    }

    public void FillItemsOnStart(IReadOnlyList<GameObject> items)
    {
        if (items is null || items.Count == 0) return;
        if (colliderr == null)
        {
            Debug.Log("[TableController] Log: no table collider");
            return;
        }
        // Same index and limit rules as the animated fill, but the items are set down at once,
        // with no jump, sound or callback.
        int n = spawnedItems.Count;
        int handled = Math.Min(items.Count, maxItemCount - n);
        for (int j = 0; j < handled; j++)
        {
            var item = items[j];
            if (item == null) continue;
            item.transform.position = SpiralPosition(n + j, item);
            Damp(item);
            spawnedItems.Add(item);
        }
    }

    // ------------------------------------------------------------ hand-over

    public void MoveAllSpawnedItemsToTarget(Vector3 target, Action? onDone)
    {
        // An empty table or a second call during a flight returns without calling onDone.
        if (spawnedItems.Count == 0 || _isDeliveringToWarden) return;
        _isDeliveringToWarden = true;
        // Killing a running fill sets its unlanded items on their spots first, so the flight
        // starts from the table and not from mid-air.
        masterSequence.Kill();
        masterSequence = null;
        _inFlight.Clear();
        var seq = DOTween.Sequence();
        masterSequence = seq;
        for (int i = 0; i < spawnedItems.Count; i++)
        {
            var item = spawnedItems[i];
            if (item == null) continue;
            item.transform.DOKill();
            _inFlight.Add(item);
            var rb = item.GetComponent<GameItem>()?.rigidbody ?? item.GetComponent<Rigidbody>();
            // Departures overlap: at 0.6 seconds and factor 0.2 they are 0.12 apart, so the tenth
            // item leaves at 1.08 and arrives at 1.68.
            float at = durationMove * i * overlapFactor;
            seq.InsertCallback(at, () =>
            {
                AudioManager.Instance?.PlaySFX("FillItemPolice", 1f);
                if (rb == null) return;
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.isKinematic = true;
            });
            seq.Insert(at, item.transform.DOMove(target, durationMove).SetEase(Ease.Linear).OnComplete(() =>
            {
                // Undone before the item goes to the pool, so its next user does not get a body
                // that ignores forces.
                if (rb != null) rb.isKinematic = false;
                _inFlight.Remove(item);
                PoolManager.Despawn(item);
            }));
        }
        // The list is emptied only here, so count and price hold during the flight. The flag drops
        // before onDone, which therefore sees an empty, idle table.
        seq.OnComplete(() =>
        {
            if (ReferenceEquals(masterSequence, seq)) masterSequence = null;
            spawnedItems.Clear();
            _isDeliveringToWarden = false;
            onDone?.Invoke();
        });
        // Cut short: whatever has not reached the guard goes back to the pool once, and the table is empty.
        seq.OnKill(() =>
        {
            if (ReferenceEquals(masterSequence, seq)) masterSequence = null;
            // After a normal finish OnComplete has lowered the flag already, and the kill that
            // follows has nothing to return.
            if (!_isDeliveringToWarden) return;
            _isDeliveringToWarden = false;
            foreach (var item in _inFlight)
                if (item != null) PoolManager.Despawn(item);
            _inFlight.Clear();
            spawnedItems.Clear();
        });
        seq.Play();
    }

    // ------------------------------------------------------------ hint and resets

    public void ItemOnTableBubblePlace()
    {
        if (bubblePlace == null) return;
        var dm = DataManager.Instance;
        bool show = TutorialManager.IsTutorialComplete && dm is not null && dm.Progression.DictInventory.Count > 0 && spawnedItems.Count == 0;
        if (show) bubblePlace.Show("put_your_items_on_table");
        else bubblePlace.Hide();
    }

    public void ResetByPrisonerArrested()
    {
        // The running fill or hand-over would go on moving objects that are back in the pool.
        KillMaster();
        // If the kill cut a hand-over short, its callback has emptied the list already and this
        // finds nothing left.
        ReturnAll();
        DataManager.Instance?.ClearTableData();
    }

    /// <summary>
    /// Unlike the arrest reset, this leaves the saved table record alone.
    /// </summary>
    public void ClearTable()
    {
        KillMaster();
        ReturnAll();
    }

    // Pooled items go back once; an item made outside the pool is removed.
    void ReturnAll()
    {
        foreach (var item in spawnedItems)
            if (item != null && (!PoolManager.IsPooled(item) || PoolManager.IsSpawned(item))) PoolManager.Despawn(item);
        spawnedItems.Clear();
    }

    void KillMaster()
    {
        var seq = masterSequence;
        masterSequence = null;
        seq.Kill();
    }
}
