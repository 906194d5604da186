/*
 * Keeps the model in the player's right hand in step with the selected tool, and moves it out into
 * the world when it is thrown or placed. SpawnTool is the centre: it destroys the old model,
 * builds one for currentToolType and stores it in currentTool. Throwing and lamp placing detach
 * that model, clear currentTool and normally schedule SpawnTool to refill the hand. The HandState
 * property is separate from the tool choice: it shows or hides the hand transforms and writes the
 * state to the save. Initialize spawns the first tool and restores the saved state.
 */
using System.Collections;
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>What the player holds: hand state, the selected tool and the one model in the right hand.</summary>
public sealed class PlayerHandle : Component
{
    public static PlayerHandle? Instance { get; private set; }

    public GameObject? dynamiteTemplate;
    public GameObject? lampTemplate;
    public GameObject[] weaponTemplates = Array.Empty<GameObject>();
    public Transform? LeftHand, RightHand, SandHand;
    public ToolAnimator? SandHandanimator;
    public float upwardForce = 1f;
    public PlayerInteraction? playerInteraction;
    public GameObject? currentTool;
    public eWeaponType currentWeaponType = eWeaponType.Shovel;
    public eToolType currentToolType = eToolType.Weapon;
    HandState handState = HandState.Free;

    static readonly Vector3 WeaponPos = new(-0.42f, -0.06f, 0.4f);
    static readonly Vector3 OtherPos = new(-0.5f, -0.06f, 0.35f);
    static readonly Vector3 HeldEuler = new(-22f, 75f, 16f);

    /// <summary>
    /// The static reference would otherwise outlive the world it belongs to.
    /// </summary>
    static PlayerHandle() => World.WorldReset += () => Instance = null;

    protected override void Awake() => Instance = this;
    /// <summary>
    /// Clears the reference only if it is still this object, so an old instance destroyed late does
    /// not wipe out its successor.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void Initialize(PlayerInteraction player)
    {
        playerInteraction = player;
        SpawnTool();
        // Goes through the property, not the field, so the hand transforms are shown or hidden to
        // match the saved state.
        HandState = SaveManager.Instance?.Progression.handState ?? HandState.Free;
    }

    public HandState HandState
    {
        get => handState;
        // Tool shows the right hand, Sand the sand hand and Free neither; another state leaves
        // both as they were. The visibility is applied even without a save manager.
        set
        {
            handState = value;
            var save = SaveManager.Instance;
            switch (value)
            {
                case HandState.Tool: SetShown(RightHand, true); SetShown(SandHand, false); break;
                case HandState.Free: SetShown(RightHand, false); SetShown(SandHand, false); break;
                case HandState.Sand: SetShown(RightHand, false); SetShown(SandHand, true); break;
            }
            if (save == null) return;
            if (value is HandState.Tool or HandState.Free or HandState.Sand)
            {
                // Sand is the one state not copied to lastHandState, so the save still knows what
                // the hands held before the sand was picked up.
                if (value != HandState.Sand) save.Progression.lastHandState = value;
                save.Progression.handState = value;
            }
            else
            {
                save.Progression.lastHandState = value;
                save.Progression.handState = value;
            }
            save.SaveProgression();
        }
    }

    static void SetShown(Transform? t, bool on) { if (t != null) t.gameObject.SetActive(on); }

    public void SetAnimatorHand(string txt) => SandHandanimator?.Play(txt);

    /// <summary>
    /// The id is cast without a range check; one that matches no case in SpawnTool leaves the hand
    /// empty.
    /// </summary>
    public void OnChangeTool(int id)
    {
        currentToolType = (eToolType)id;
        SpawnTool();
    }

    public void SpawnTool()
    {
        // While the dig button is held, a working drill is not swapped. This must come before the
        // old model is destroyed.
        if (currentToolType == eToolType.Weapon && currentWeaponType == eWeaponType.Drill && GameplayScreen.Live is { DigPressed: true }) return;
        // A refill may still be pending from a throw or a placed lamp; left alone, it would
        // rebuild the model a second time.
        CancelInvoke(nameof(SpawnTool));
        if (currentTool != null) Destroy(currentTool);
        currentTool = null;
        switch (currentToolType)
        {
            case eToolType.Weapon:
            {
                int level = DataPlayerManager.GetUpgrade(eUpgradeType.Shovel);
                // The old model is already gone here, so a level above 9 or an empty template list
                // leaves the right hand empty.
                if (level > 9 || weaponTemplates.Length == 0) break;
                // Levels count from 1 and templates from 0. With five templates, level 1 takes
                // index 0 and level 9 is held at index 4, the last.
                var template = weaponTemplates[Math.Clamp(level - 1, 0, weaponTemplates.Length - 1)];
                currentTool = Place(template, WeaponPos);
                currentWeaponType = eWeaponType.Shovel;
                var pi = PlayerInteraction.Instance;
                if (pi != null)
                {
                    // Levels 1 to 9 map onto 0 to 1 in steps of one eighth. Level 1 gives size
                    // 0.25 and opacity 5, level 5 gives 0.465 and 6.25, level 9 gives 0.68 and
                    // 7.5.
                    float t = Mathf.Clamp((level - 1) * 0.125f, 0f, 1f);
                    pi.size = 0.25f + 0.43f * t;
                    pi.opacity = 5f + 2.5f * t;
                }
                break;
            }
            case eToolType.Dynamite:
            {
                currentTool = Place(dynamiteTemplate, OtherPos);
                var rb = currentTool?.GetComponent<Rigidbody>();
                // Keeps physics from pulling the stick out of the hand; the throw methods switch
                // it back.
                if (rb != null) rb.isKinematic = true;
                // Works on currentTool, so it must follow the assignment above. The layer is
                // chosen by the depth at the time of spawning.
                SetLayerCurrentToolObj(eToolType.Dynamite, DepthDig() < 0 ? "ToolCamera" : "Default");
                FirebaseLogger.LogEvent(LogFirebaseEvent.booster_x_use, "Dynamite");
                break;
            }
            case eToolType.Lamp:
            {
                currentTool = Place(lampTemplate, OtherPos);
                // The lamp stays off while held; PlaceLamp turns it on.
                currentTool?.GetComponent<LampControl>()?.Active(false);
                FirebaseLogger.LogEvent(LogFirebaseEvent.booster_x_use, "Lamp");
                break;
            }
        }
    }

    /// <summary>
    /// A missing template gives null, which callers store as an empty hand. The scale depends on
    /// currentToolType, so that must be set before the call: weapons are set to half size, other
    /// tools keep the template's scale.
    /// </summary>
    GameObject? Place(GameObject? template, Vector3 localPos)
    {
        if (template == null) return null;
        var go = Instantiate(template);
        go.SetActive(true);
        go.transform.SetParent(RightHand, false);
        go.transform.localPosition = localPos;
        go.transform.localRotation = VectorEx.Euler(HeldEuler);
        if (currentToolType == eToolType.Weapon) go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        return go;
    }

    public void ShovelPlay()
    {
        if (currentTool == null || currentWeaponType != eWeaponType.Shovel) return;
        var tool = currentTool.GetComponentInChildren<BaseDigTool>();
        tool?.SetAnimation("ShovelDig");
        (tool as ShovelControl)?.PlayFireVfx();
    }

    public void DrillPlay()
    {
        if (currentTool == null) return;
        // With no playerInteraction the ray counts as a miss, so a held drill shows the too-far
        // toast instead of turning.
        bool hit = playerInteraction != null && playerInteraction.ViewRay(PlayerInteraction.RayCastDiggingDistance, LayerObjects.MASK_TERRAIN, out _);
        if (currentToolType != eToolType.Weapon || currentWeaponType != eWeaponType.Drill) return;
        if (hit) currentTool.GetComponentInChildren<DrillControl>()?.TurnAnim();
        else WorldGame.Toast("digging_pos_too_far");
    }

    public void DrillStop()
    {
        if (currentTool == null || currentToolType != eToolType.Weapon || currentWeaponType != eWeaponType.Drill) return;
        currentTool.GetComponentInChildren<DrillControl>()?.IdleAnim();
    }

    public float DepthDigFloat() => DepthDigFloat(transform.position.Y);
    public int DepthDig() => DepthDig(transform.position.Y);

    /// <summary>Depth below the −0.8 m level in tenths, 0 at the floor, negative below.</summary>
    public static float DepthDigFloat(float y) => MathF.Round((-0.8f - y) * 10f, MidpointRounding.ToEven) / -10f;
    /// <summary>
    /// Rounds to whole units, halves to even. At y = -2 the float is -1.2 and the result -1; at y =
    /// -1.3 it is -0.5 and the result 0. Tests for DepthDig() &lt; 0 therefore hold only below
    /// about y = -1.35, not right under the floor.
    /// </summary>
    public static int DepthDig(float y)
    {
        // a body far outside the world must not cast to int.MinValue, whose Math.Abs throws
        float d = MathF.Round(DepthDigFloat(y), MidpointRounding.ToEven);
        // Clamping lets NaN through, and casting NaN to int has no dependable result, so it is
        // mapped to 0 first.
        return float.IsNaN(d) ? 0 : (int)Math.Clamp(d, -MaxDepthMetres, MaxDepthMetres);
    }

    const float MaxDepthMetres = 1_000_000_000f;   // exact in a float, well inside int

    public void ChangeTextureLand(int textureIndex)
    {
        if (currentTool == null || currentToolType != eToolType.Weapon || currentWeaponType != eWeaponType.Shovel) return;
        currentTool.GetComponentInChildren<ShovelControl>()?.ChangeTexture(textureIndex);
    }

    public void ChangeIcon()
    {
        // With dynamite or a lamp selected the button is left as it is, neither shown nor hidden.
        if (currentToolType != eToolType.Weapon) return;
        if (HandState == HandState.Tool)
            EventBus.Emit(EventName.ShowButtonInteract, PlayerInteractionData.InteractDigTool);
        else
            EventBus.Emit(EventName.HideButtonInteract, PlayerInteractionData.Hidden);
    }

    public void SetLayerCurrentToolObj(eToolType eTool, string layerName)
    {
        // The caller names the tool it means, so a request for dynamite does nothing once another
        // tool is in the hand.
        if (currentTool == null || eTool != currentToolType) return;
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) return;
        // Inactive children are included, so parts switched on later already have the right layer.
        foreach (var r in currentTool.GetComponentsInChildren<MeshRenderer>(true)) r.gameObject.layer = layer;
        foreach (var p in currentTool.GetComponentsInChildren<ParticleSystem>(true)) p.gameObject.layer = layer;
    }

    // ------------------------------------------------------------ dynamite

    /// <summary>
    /// Whether a throw from here can be made: underground always; above ground only when the arc
    /// to the aim point has a real velocity. Checked before a stick is spent.
    /// </summary>
    public bool CanThrow()
    {
        // The underground flight moves straight to the target and uses no throw velocity, so there
        // is nothing to test.
        if (DepthDig() < 0) return true;
        if (RightHand == null) return false;
        var v = CalculateThrowVelocity(RightHand.position, GetAimPoint(), upwardForce);
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    public void ThrowGrenade()
    {
        if (DepthDig() < 0) GrenadeDepth();
        else GrenadeExplore();
    }

    /// <summary>
    /// Detaches the tool and puts it upright at the hand. The caller must then clear currentTool,
    /// because SpawnTool destroys whatever that field still holds.
    /// </summary>
    void Release(GameObject tool)
    {
        tool.transform.SetParent(null, true);
        tool.transform.position = RightHand != null ? RightHand.position : transform.position;
        tool.transform.rotation = Quaternion.Identity;
    }

    public void GrenadeExplore()
    {
        if (currentTool == null) return;
        var tool = currentTool;
        Release(tool);
        var grenade = tool.GetComponent<GrenadeControl>();
        grenade?.OnExplode();
        var rb = tool.GetComponent<Rigidbody>();
        if (rb != null)
        {
            var target = GetAimPoint();
            // Unlike SetLayerCurrentToolObj, this moves the whole hierarchy to layer 0, including
            // children that have no renderer.
            SetLayerRecursive(tool, 0);
            var v = CalculateThrowVelocity(tool.transform.position, target, upwardForce);
            rb.isKinematic = false;
            // A NaN or infinite velocity must not reach the physics body; the stick is let go
            // without a throw.
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                currentTool = null;
                return;
            }
            rb.velocity = v;
        }
        currentTool = null;
        Invoke(nameof(SpawnTool), 0.5f);
    }

    static void SetLayerRecursive(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayerRecursive(go.transform.GetChild(i).gameObject, layer);
    }

    /// <summary>
    /// Underground the stick is carried along a straight line for half a second instead of being
    /// thrown in an arc. Without both a Rigidbody and a GrenadeControl it is only released.
    /// </summary>
    public void GrenadeDepth()
    {
        if (currentTool == null) return;
        var tool = currentTool;
        Release(tool);
        var target = GetAimPoint();
        var rb = tool.GetComponent<Rigidbody>();
        var grenade = tool.GetComponent<GrenadeControl>();
        if (rb != null && grenade != null)
        {
            rb.isKinematic = true;
            // Started on the grenade, so the flight belongs to the stick and not to the hand that
            // let it go.
            grenade.StartCoroutine(FlyTo(tool, rb, grenade, target));
        }
        currentTool = null;
        Invoke(nameof(SpawnTool), 0.5f);
    }

    static IEnumerator FlyTo(GameObject tool, Rigidbody rb, GrenadeControl grenade, Vector3 target)
    {
        var start = tool.transform.position;
        // The small offset avoids normalizing a zero vector, which would give NaN, should all
        // three random values be 0.
        var axis = Vector3.Normalize(new Vector3(TunnelRun.Engine.Random.Range(-1f, 1f), TunnelRun.Engine.Random.Range(-1f, 1f), TunnelRun.Engine.Random.Range(-1f, 1f)) + new Vector3(0.001f, 0.001f, 0f));
        float t = 0f;
        while (t < 0.5f)
        {
            t += Time.deltaTime;
            // Time is added before the move and the ratio is clamped, so a long frame ends at the
            // target and not past it. At 720 degrees a second the stick makes about one full turn.
            tool.transform.position = Vector3.Lerp(start, target, Mathf.Clamp01(t / 0.5f));
            tool.transform.rotation = VectorEx.Mul(VectorEx.AngleAxis(720f * Time.deltaTime, axis), tool.transform.rotation);
            yield return null;
        }
        rb.isKinematic = false;
        tool.transform.position = target;
        grenade.OnExplode();
    }

    /// <summary>
    /// Prefers the terrain hit within digging distance; otherwise it takes a point RayCastDistance
    /// ahead of the main camera, so a target always comes back.
    /// </summary>
    public Vector3 GetAimPoint()
    {
        var pi = playerInteraction ?? PlayerInteraction.Instance;
        if (pi != null && pi.ViewRay(PlayerInteraction.RayCastDiggingDistance, LayerObjects.MASK_TERRAIN, out var hit)) return hit.point;
        var (o, d) = PlayerInteraction.ViewRayOf(Camera.main);
        return o + d * PlayerInteraction.RayCastDistance;
    }

    /// <summary>
    /// Adds the time to rise h above the start to the time to fall to the end. With gravity -9.81,
    /// h = 1 and equal heights, t is about 0.9 s and the upward speed 4.43, so 3 m away needs about
    /// 3.3 m/s sideways. An end more than h above the start puts a negative number under the second
    /// root and gives NaN, which callers must test for.
    /// </summary>
    public static Vector3 CalculateThrowVelocity(Vector3 start, Vector3 end, float h)
    {
        float g = Physics.gravity.Y;
        float t = MathF.Sqrt(-2f * h / g) + MathF.Sqrt(2f * (end.Y - start.Y - h) / g);
        return new Vector3((end.X - start.X) / t, MathF.Sqrt(-2f * g * h), (end.Z - start.Z) / t);
    }

    // ------------------------------------------------------------ lamps

    public void PlaceLamp(RaycastHit hit)
    {
        if (currentTool == null) return;
        var tool = currentTool;
        Release(tool);
        tool.transform.position = hit.point;
        // Turns the lamp's up axis into the surface. Under a flat ceiling the normal points down,
        // so the lamp keeps its upright pose; on a floor it is turned over.
        tool.transform.rotation = VectorEx.FromToRotation(Vector3.UnitY, -hit.normal);
        SetLayerRecursive(tool, 0);
        var lamp = tool.GetComponent<LampControl>();
        lamp?.Active(true);
        if (lamp != null) MapManager.allLamps.Add(lamp);
        currentTool = null;
        // Holding a lamp costs nothing in SpawnTool; the stock drops by one here, once it is
        // placed, and before the save below.
        DataManager.Instance?.AddLamps(-1);
        DataPlayerManager.SaveLampData();
        Invoke(nameof(SpawnTool), 0.25f);
    }

    /// <summary>
    /// Rebuilds the saved lamps directly in the world, without touching the hand or the stock.
    /// LoadLampData must run first, since the loop reads lampData.
    /// </summary>
    public void LoadLamp()
    {
        DataPlayerManager.LoadLampData();
        if (DataPlayerManager.lampData is null || lampTemplate == null) return;
        foreach (var d in DataPlayerManager.lampData)
        {
            var go = Instantiate(lampTemplate);
            go.SetActive(true);
            go.transform.position = new Vector3(d.px, d.py, d.pz);
            go.transform.eulerAngles = new Vector3(d.rx, d.ry, d.rz);
            SetLayerRecursive(go, 0);
            var lamp = go.GetComponent<LampControl>();
            // An object without LampControl stays in the scene but is neither lit nor listed in
            // allLamps.
            if (lamp == null) continue;
            lamp.Active(true);
            MapManager.allLamps.Add(lamp);
        }
    }
}
