/*
 * Lets the player pick up, carry and throw a basketball, and reacts to what the ball then hits.
 * ThrowBasketball switches the body between kinematic while held under the camera and free while
 * flying, and applies its own gravity to it. TriggerBall watches the same body: its vertical speed
 * decides whether a hoop trigger counts as a basket, and the yard door sends the ball home through
 * ReturnToPlace. BasketballSound separately plays a bounce for hard enough hits on the ground.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The yard's basketball: picked up in front of the camera with an aiming line, thrown where the camera looks.</summary>
public sealed class ThrowBasketball : InteractableObject
{
    public Rigidbody? rb;
    public LineRenderer? lineRenderer;
    /// <summary>
    /// Downward acceleration, independent of the ball's mass, used in place of the engine's
    /// gravity, which Start turns off.
    /// </summary>
    public float gravityForce = 8f;
    public float throwForce = 8f;
    public float throwAngle = 35f;
    public bool isHoldingBall;

    /// <summary>
    /// Home position and parent as found in Start; a throw restores the parent, a return restores
    /// both.
    /// </summary>
    public Vector3 defaultPosition;
    public Transform? parent;
    public Transform? playerTransform;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Basketball;
    public override bool IsInteractable() => true;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        lineRenderer ??= GetComponentInChildren<LineRenderer>(true);
        SubscribeWhileEnabled(EventName.OnInteractAction, OnInteractAction);
        SubscribeWhileEnabled(EventName.ResetByPrisonerArrested, ReturnToPlace);
        SubscribeWhileEnabled(EventName.Revive, ReturnToPlace);
    }

    protected override void Start()
    {
        if (rb != null)
        {
            // Without drag the arc follows from throwForce, throwAngle and gravityForce alone.
            rb.drag = 0f;
            rb.angularDrag = 0f;
            rb.useGravity = false;
        }
        defaultPosition = transform.position;
        parent = transform.parent;
        if (playerTransform == null && FindObjectOfType<FirstPersonController>() is { } fp) playerTransform = fp.CinemachineCameraTarget;
    }

    protected override void FixedUpdate()
    {
        // A held ball follows the camera, so gravity must leave it alone.
        if (rb == null || isHoldingBall || rb.isKinematic) return;
        rb.AddForce(new Vector3(0f, -gravityForce, 0f), ForceMode.Acceleration);
    }

    /// <summary>
    /// Frame of the last throw; -1 matches no frame, so the first pick-up is not blocked.
    /// </summary>
    int _thrownFrame = -1;

    public override void OnInteract() => CheckInteractWithBall();

    public void CheckInteractWithBall()
    {
        if (isHoldingBall) { ThrowBall(); return; }
        // The press that threw the ball reaches the player's interaction too; it must not catch it again.
        if (Time.frameCount == _thrownFrame) return;
        FirebaseLogger.LogEvent(LogFirebaseEvent.play_mini_game_x, "basketball");
        PickUp();
    }

    /// <summary>
    /// Lets the ball be thrown with the action button wherever the player is looking; with empty
    /// hands it does nothing.
    /// </summary>
    void OnInteractAction()
    {
        if (isHoldingBall) ThrowBall();
    }

    public void PickUp()
    {
        // With nobody to hold it the ball stays where it is and does not count as held.
        if (playerTransform == null) return;
        var t = transform;
        t.SetParent(playerTransform, true);
        t.localScale = Vector3.One;
        // Set after the parenting, so the offset is measured from the camera target.
        t.localPosition = new Vector3(0.14f, -0.33f, 0.35f);
        t.localRotation = Quaternion.Identity;
        lineRenderer?.gameObject.SetActive(true);
        if (rb != null)
        {
            // Takes the ball away from physics, so it stays fixed to the camera.
            rb.isKinematic = true;
            rb.interpolation = RigidbodyInterpolation.None;
        }
        isHoldingBall = true;
    }

    /// <summary>The camera's forward turned upward by the throw angle about its right axis.</summary>
    public static Vector3 ThrowDirection(Transform? cam, float angle)
    {
        if (cam == null) return Vector3.Zero;
        var f = cam.forward;
        // Normalising a vector of no length would give NaN, which would spread to the ball's
        // velocity.
        if (f.Length() <= 0.00001f) return Vector3.Zero;
        f = Vector3.Normalize(f);
        // The minus sign turns upward. For a level camera looking along +Z with +X on its right,
        // 35 degrees gives about (0, 0.57, 0.82); at force 8 the ball leaves with 4.6 up and 6.6
        // forward.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(cam.right), -angle * MathF.PI / 180f);
        return Vector3.Transform(f, turn);
    }

    public void ThrowBall()
    {
        if (!isHoldingBall) return;
        var t = transform;
        t.SetParent(parent, true);
        t.localScale = Vector3.One;
        if (rb != null)
        {
            // Must come before the velocity, because a kinematic body is not moved by one.
            rb.isKinematic = false;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            rb.velocity = throwForce * ThrowDirection(Camera.main?.transform, throwAngle);
        }
        isHoldingBall = false;
        // Remembered so CheckInteractWithBall can ignore the same press.
        _thrownFrame = Time.frameCount;
        AudioManager.Instance?.PlaySFX("throwBall", 1f);
    }

    /// <summary>Back home and at rest: a thrown ball stops, a held one is let go.</summary>
    public void ReturnToPlace()
    {
        var t = transform;
        t.SetParent(parent, true);
        t.position = defaultPosition;
        lineRenderer?.gameObject.SetActive(false);
        isHoldingBall = false;
        if (rb != null)
        {
            rb.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            // The body is moved along with the transform, so the two do not disagree about where
            // the ball is.
            rb.position = defaultPosition;
        }
    }
}

/// <summary>The ball's hoop and door triggers and its bounce sound.</summary>
public sealed class TriggerBall : Component
{
    public const string YardDoorTag = "BasketballYardDoor";
    public const string NetTag = "Net";

    public float resetTime = 1.5f;
    public Rigidbody? rb;
    public ThrowBasketball? throwBasketball;
    public bool skipFirstTime = true;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        throwBasketball ??= GetComponent<ThrowBasketball>();
    }

    /// <summary>
    /// Without a body the speed counts as 0, which is handled as not falling.
    /// </summary>
    void OnTriggerEnter(Collider other) => OnEnterTrigger(other.gameObject, rb?.velocity.Y ?? 0f);

    /// <summary>A trigger entered at a vertical speed.</summary>
    public void OnEnterTrigger(GameObject trigger, float verticalVelocity)
    {
        if (trigger.CompareTag(YardDoorTag))
        {
            throwBasketball?.ReturnToPlace();
            return;
        }
        if (verticalVelocity < -0.1f)
        {
            FloatNotify.Current?.ShowNotify("nice", StateCapText.None, FormatText.None, null, "Nice!");
            AudioManager.Instance?.PlaySFX("Basketball_Success2", 0.4f);
        }
        else if (verticalVelocity >= 0f)
        {
            // Off for resetTime, so a ball pushed up through the hoop does not score on its way
            // back down.
            trigger.SetActive(false);
            // Runs on the ball, since the trigger's own object is now inactive.
            StartCoroutine(Reactivate(trigger));
        }
    }

    IEnumerator Reactivate(GameObject trigger)
    {
        yield return new WaitForSeconds(resetTime);
        if (trigger != null) trigger.SetActive(true);
    }

    void OnCollisionEnter(Collision collision)
    {
        // Tested before the flag, so touching the net does not use up the one silent collision.
        if (collision.collider.CompareTag(NetTag)) return;
        if (skipFirstTime) { skipFirstTime = false; return; }
        AudioManager.Instance?.PlaySFX("ballhit", 1f);
    }
}

/// <summary>The ball's bounce on the ground, from its own audio source.</summary>
public sealed class BasketballSound : Component
{
    public AudioSource? audioSource;
    public string groundTag = "Untagged";
    public float minImpactVelocity = 1.5f;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag(groundTag)) return;
        // Uses the full relative speed, so a fast grazing hit sounds as well as a straight drop.
        if (collision.relativeVelocity.Length() < minImpactVelocity) return;
        audioSource?.Play();
    }
}
