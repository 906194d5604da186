using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Moves the player's body: smoothed walking, gravity and jumps, ground test, drag look, view tweens.</summary>
public sealed class FirstPersonController : Component
{
    public InputController? inputController;
    /// <summary>The joystick direction (WASD on the desktop); replaced by the HUD's joystick when it lands.</summary>
    public Func<Vector2> joystick = () => Input.MoveAxis;
    public float stepInterval = 0.5f;
    public float stepTimer;
    public float MoveSpeed = 4f;
    public float SprintSpeed = 6f;
    public float RotationSpeed = 1f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    public float m_Gravity = -15f;
    public float m_FreeGravity = -15f;
    public float JumpTimeout = 0.1f;
    public float FallTimeout = 0.15f;
    public bool Grounded = true;
    public bool WallSliding;
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.5f;
    public int GroundLayers = 1 | LayerObjects.MASK_TERRAIN;
    public int WallLayers;
    public Transform? CinemachineCameraTarget;
    public float TopClamp = 90f;
    public float BottomClamp = -90f;
    public float _cinemachineTargetPitch;
    float _speed;
    public float _rotationVelocity;
    public float _verticalVelocity = -1f;
    readonly float _terminalVelocity = 53f;
    float _jumpTimeoutDelta, _fallTimeoutDelta;
    CharacterController? _controller;
    bool _movementInteraction = true;
    bool _cameraInteraction = true;
    public bool m_IsRotateToTarget;
    public Guid uid;
    public float speed = 90f;
    float _currentVelocity;
    const float _threshold = 0.01f;
    /// <summary>Degrees of turn per dragged pixel at rotate speed 1.</summary>
    public const float LookDegreesPerPixel = FirstPersonControllerSettings.LookDegreesPerPixel;
    Sequence? _viewTween;

    public CharacterController? Controller => _controller ??= GetComponent<CharacterController>();
    public bool MovementInteraction { get => _movementInteraction; set => _movementInteraction = value; }
    public bool CameraInteraction { get => _cameraInteraction; set => _cameraInteraction = value; }
    public float JumpTimeoutDelta => _jumpTimeoutDelta;
    public float VerticalVelocity => _verticalVelocity;

    public void Initialize()
    {
        Application.targetFrameRate = 60;
        _controller = GetComponent<CharacterController>();
        _start = transform.position;
        _jumpTimeoutDelta = JumpTimeout;
        _fallTimeoutDelta = FallTimeout;
        SetPivotCamera();
        inputController ??= InputController.Instance;
        // The HUD's on-screen stick (it reads WASD too); without a HUD the keys alone.
        var stick = GameplayScreen.IsInstanceValid() ? GameplayScreen.Instance!.Joystick : null;
        if (stick != null) joystick = () => stick != null && stick.isActiveAndEnabled ? stick.Direction : Input.MoveAxis;
        RotationSpeed = DataPlayerManager.RotateSpeed;
        var stats = DataManager.Instance?.PlayerStatManager;
        if (stats is not null) LoadPlayerInfo(stats);
    }

    public void LoadPlayerInfo(PlayerStatManager statManager)
    {
        float s = statManager.FinalStats.GetStatValue(StatType.Speed);
        if (s > 0f) MoveSpeed = s;
    }

    protected override void Update()
    {
        Gravity();
        GroundedCheck();
        Move();
        if (!m_IsRotateToTarget) CameraRotation();
    }

    void Gravity()
    {
        float dt = Time.deltaTime;
        if (Grounded && !WallSliding)
        {
            _fallTimeoutDelta = FallTimeout;
            if (_jumpTimeoutDelta >= 0f) _jumpTimeoutDelta -= dt;
        }
        else
        {
            _jumpTimeoutDelta = JumpTimeout;
            if (_fallTimeoutDelta >= 0f) _fallTimeoutDelta -= dt;
            if (_verticalVelocity < _terminalVelocity) _verticalVelocity += m_Gravity * dt;
            // Rising while the body did not move up: the head hit something.
            if (_verticalVelocity > 0f && Controller != null && Controller.velocity.Y <= 0f) _verticalVelocity = 0f;
        }
    }

    void GroundedCheck()
    {
        var p = transform.position - new Vector3(0f, GroundedOffset, 0f);
        bool g = Physics.CheckSphere(p, GroundedRadius, GroundLayers, QueryTriggerInteraction.Ignore);
        // The sphere is wider than the body, so it also touches a wall beside it; the ground is only what
        // the controller itself stands on, or a jump pressed against a wall would climb it jump by jump.
        var cc = Controller;
        if (g && cc != null && cc.enabled && !cc.isGrounded) g = false;
        if (g && !Grounded) _verticalVelocity = -1f;
        Grounded = g;
    }

    void Move()
    {
        var cc = Controller;
        if (!_movementInteraction || cc == null || !cc.enabled) { _speed = 0f; return; }
        var raw = joystick();
        var d = raw.Length() > 1e-5f ? Vector2.Normalize(raw) : Vector2.Zero;
        float dt = Time.deltaTime;
        var hv = cc.velocity; hv.Y = 0f;
        if (Grounded && !WallSliding && hv.Length() > 0.2f)
        {
            stepTimer -= dt;
            if (stepTimer <= 0f)
            {
                bool dirt = PlayerInteraction.Instance?.IsStandingOnTerrain() ?? false;
                AudioManager.Instance?.PlaySFX(dirt ? "WalkOnDirt" : "WalkInRoomSFX", 0.8f);
                stepTimer = stepInterval;
            }
        }
        else stepTimer = 0f;
        float target;
        if (d == Vector2.Zero) { _speed = 0f; target = 0f; }
        else target = MoveSpeed;
        _speed = Mathf.SmoothDamp(_speed, target, ref _currentVelocity, 0.12f, dt);
        // Sliding on a wall, the stick's forward axis climbs instead of walking.
        if (WallSliding) _verticalVelocity = d.Y;
        var dir = transform.right * d.X + (WallSliding ? Vector3.Zero : transform.forward * d.Y);
        cc.Move(dir * _speed * dt + new Vector3(0f, _verticalVelocity, 0f) * dt);
        KeepInWorld(cc);
        if (Input.GetKeyDown(KeyCode.Space)) Jump();
    }

    // ---- the body stays in the world: under its floor or past its edge it is put back where it last stood

    Vector3? _lastSafe;
    Vector3? _safeAnchor, _previousSafe;   // a safe spot at least a metre before the last one
    Vector3? _lastFallBack, _lastBrokenBack;
    float _lastFallTime = float.NegativeInfinity, _lastBrokenTime = float.NegativeInfinity;
    const float FallAgainSeconds = 3f;
    Vector3 _start;   // where the body began: the cell
    const float WorldMargin = 0.5f;

    /// <summary>The box a body may be in: the terrain's columns, from a little under its base up.</summary>
    public static bool InsideWorld(Vector3 p)
    {
        var o = global::Terravex.GameTerrainDefaults.TerrainPosition;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
            && p.X >= o.X - WorldMargin && p.X <= o.X + global::Terravex.GameTerrainDefaults.TerrainWidth + WorldMargin
            && p.Z >= o.Z - WorldMargin && p.Z <= o.Z + global::Terravex.GameTerrainDefaults.TerrainLength + WorldMargin
            && p.Y >= o.Y - 2f;
    }

    void KeepInWorld(CharacterController cc)
    {
        var p = transform.position;
        if (InsideWorld(p))
        {
            if (cc.isGrounded)
            {
                _lastSafe = p;
                if (_safeAnchor is not { } a || Vector3.Distance(a, p) >= 1f) { _previousSafe = _safeAnchor; _safeAnchor = p; }
            }
            return;
        }
        // Put back where it last stood, unless it fell through the ground from that very spot
        // moments ago: that spot lets it through again (a wall it was pushed into), the cell does not.
        var back = _lastSafe ?? _start;
        bool fellThrough = float.IsFinite(p.Y) && p.Y < global::Terravex.GameTerrainDefaults.TerrainPosition.Y;
        if (fellThrough && _lastFallBack is { } prev && Vector3.Distance(prev, back) < 0.3f && Time.time - _lastFallTime < FallAgainSeconds) back = _start;
        if (fellThrough) { _lastFallBack = _lastSafe ?? _start; _lastFallTime = Time.time; }
        // A move that gives no position at all (damaged ground under the body) repeats from the same spot
        // every frame: the second time it is left for the cell, or for an earlier spot when that is the cell.
        bool broken = !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z);
        if (broken)
        {
            var failing = back;
            if (_lastBrokenBack is { } b && Vector3.Distance(b, failing) < 0.3f && Time.time - _lastBrokenTime < FallAgainSeconds)
            {
                back = Vector3.Distance(_start, failing) >= 0.3f ? _start
                    : _previousSafe is { } e && Vector3.Distance(e, failing) >= 0.3f ? e : _start;
                _lastSafe = null;
            }
            _lastBrokenBack = failing;
            _lastBrokenTime = Time.time;
            _speed = 0f;
            _currentVelocity = 0f;
        }
        Debug.LogWarning($"[FirstPersonController] Log Warning: the player left the world at {p}; put back at {back}");
        TeleportTo(back, transform.rotation);
        _verticalVelocity = -1f;
        _fallTimeoutDelta = FallTimeout;
    }

    public void Jump()
    {
        if (!Grounded || _jumpTimeoutDelta > 0f || !_movementInteraction) return;
        AudioManager.Instance?.PlaySFX("JumpSFX", 1f);
        EventBus.Emit(EventName.CheckPlayerDepthDig);
        _verticalVelocity = MathF.Sqrt(JumpHeight * -2f * m_Gravity);
    }

    void CameraRotation()
    {
        var pivot = CinemachineCameraTarget;
        if (pivot == null) return;
        // Something else turned the view while it was easing (a teleport, a put-back): that view stands.
        if (_lookSettling && (pivot.localRotation != _lookWrittenPivot || transform.localRotation != _lookWrittenBody))
            _lookSettling = false;
        bool dragging = _cameraInteraction && inputController != null && inputController.dragDelta.LengthSquared() >= _threshold;
        if (dragging)
        {
            // A drag is a distance on the screen: the turn per pixel is the same at any frame rate
            // (the rate the look was tuned at, 60 frames a second).
            var drag = inputController!.dragDelta;
            float k = FirstPersonControllerSettings.LookDegreesPerPixel;
            float s = DataPlayerManager.RotateSpeed;
            if (!_lookSettling) ReadLookGoal();
            _cinemachineTargetPitch -= k * drag.Y * s;
            _rotationVelocity += k * drag.X * s;
            _cinemachineTargetPitch = ClampAngle(_cinemachineTargetPitch, BottomClamp, TopClamp);
            _lookSettling = true;
        }
        if (!_lookSettling) return;
        // The view eases toward the goal by a share of the way per 1/60 s, so its path does not depend
        // on the frame rate, and goes on after the drag until it is there.
        var pitchGoal = VectorEx.Euler(_cinemachineTargetPitch, 0f, 0f);
        var yawGoal = VectorEx.Euler(0f, _rotationVelocity, 0f);
        float f = FirstPersonControllerSettings.LookFollowFactor(Time.deltaTime);
        var p = Quaternion.Slerp(pivot.localRotation, pitchGoal, f);
        var b = Quaternion.Slerp(transform.localRotation, yawGoal, f);
        if (!dragging && VectorEx.Angle(p, pitchGoal) < FirstPersonControllerSettings.LookArrivedDegrees
            && VectorEx.Angle(b, yawGoal) < FirstPersonControllerSettings.LookArrivedDegrees)
        {
            p = pitchGoal;
            b = yawGoal;
            _lookSettling = false;
        }
        pivot.localRotation = p;
        transform.localRotation = b;
        _lookWrittenPivot = pivot.localRotation;
        _lookWrittenBody = transform.localRotation;
    }

    bool _lookSettling;
    Quaternion _lookWrittenPivot, _lookWrittenBody;

    /// <summary>True while the view is still easing toward where the drag took it.</summary>
    public bool IsLookSettling => _lookSettling;

    /// <summary>Degrees the view still has to go to where the drag took it (0 once there).</summary>
    public float LookLagDegrees
    {
        get
        {
            if (!_lookSettling || CinemachineCameraTarget == null) return 0f;
            float pitch = VectorEx.Angle(CinemachineCameraTarget.localRotation, VectorEx.Euler(_cinemachineTargetPitch, 0f, 0f));
            float yaw = VectorEx.Angle(transform.localRotation, VectorEx.Euler(0f, _rotationVelocity, 0f));
            return MathF.Max(pitch, yaw);
        }
    }

    /// <summary>Pitch and yaw goals read back from the view as it stands.</summary>
    void ReadLookGoal()
    {
        if (CinemachineCameraTarget != null)
        {
            float pitch = CinemachineCameraTarget.localEulerAngles.X;
            if (pitch > TopClamp) pitch -= 360f;
            _cinemachineTargetPitch = pitch;
        }
        _rotationVelocity = transform.localEulerAngles.Y;
    }

    public static float ClampAngle(float lfAngle, float lfMin, float lfMax)
    {
        if (lfAngle < -360f) lfAngle += 360f;
        if (lfAngle > 360f) lfAngle -= 360f;
        return Mathf.Clamp(lfAngle, lfMin, lfMax);
    }

    public void SetPivotCamera()
    {
        transform.DOKill();
        _lookSettling = false;
        ReadLookGoal();
    }

    public void MovePosition(Vector3 dir)
    {
        Controller?.Move(dir);
        SetPivotCamera();
    }

    public void TeleportTo(Vector3 position, Quaternion rotation)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Debug.LogWarning($"[FirstPersonController] Log Warning: refused to move the player to {position}");
            return;
        }
        var cc = Controller;
        if (cc != null) cc.enabled = false;
        transform.position = position;
        transform.rotation = rotation;
        if (CinemachineCameraTarget != null)
        {
            var e = CinemachineCameraTarget.localEulerAngles;
            CinemachineCameraTarget.localEulerAngles = new Vector3(0f, e.Y, e.Z);
        }
        if (cc != null) cc.enabled = true;
        SetPivotCamera();
    }

    static Vector3 Positive(Vector3 e) => new(Mathf.Repeat(e.X, 360f), Mathf.Repeat(e.Y, 360f), Mathf.Repeat(e.Z, 360f));

    public void RotateToTarget(Vector3 target, float delayRotate, Action? actionComplete)
    {
        if (CinemachineCameraTarget == null) { actionComplete?.Invoke(); return; }
        m_IsRotateToTarget = true;
        var v = target - CinemachineCameraTarget.position;
        var look = VectorEx.LookRotation(v.Normalized() == Vector3.Zero ? transform.forward : v.Normalized()).ToEuler();
        var pitchGoal = new Vector3(look.X, 0f, 0f);
        var flat = new Vector3(v.X, 0f, v.Z);
        var yawGoal = Positive(flat.LengthSquared() > 1e-10f ? VectorEx.LookRotation(Vector3.Normalize(flat)).ToEuler() : transform.eulerAngles);
        var body = transform.eulerAngles;
        float a = speed > 0 ? MathF.Min((body - yawGoal).Length() / speed * 1.65f, 1.5f) : 1.5f;
        float b = speed > 0 ? MathF.Min((body - pitchGoal).Length() / speed * 1.5f, 1.5f) : 1.5f;
        StartViewTween(yawGoal, pitchGoal, MathF.Max(a, b), delayRotate, actionComplete);
    }

    public void RotateToTarget(Vector3 angle, float x, float dur) => StartViewTween(angle, new Vector3(x, 0f, 0f), dur, 0f, null);

    void StartViewTween(Vector3 bodyEuler, Vector3 pivotEuler, float duration, float delay, Action? done)
    {
        m_IsRotateToTarget = true;
        _viewTween?.Kill();
        uid = Guid.NewGuid();
        var seq = DOTween.Sequence();
        seq.Append(transform.DORotate(bodyEuler, duration).SetEase(Ease.OutQuad));
        if (CinemachineCameraTarget != null) seq.Join(CinemachineCameraTarget.DOLocalRotate(pivotEuler, duration));
        seq.SetDelay(delay).SetId(uid).SetTarget(transform);
        seq.OnComplete(() => { SetPivotCamera(); m_IsRotateToTarget = false; done?.Invoke(); });
        seq.OnKill(() => { m_IsRotateToTarget = false; });
        _viewTween = seq;
    }
}

/// <summary>Keeps the camera out of the soil in narrow tunnels.</summary>
[ExecutionOrder(100)]
public sealed class FirstPersonCameraCollision : Component
{
    public Transform? playerHead;
    public int terrainLayer = LayerObjects.MASK_TERRAIN;
    public float cameraRadius = 0.3f;
    public float maxCameraDistance = 0.5f;
    public float safeDistance = 0.1f;
    public float smoothing = 10f;
    public Vector3 defaultOffset;

    protected override void Start() { if (playerHead != null) defaultOffset = transform.position - playerHead.position; }

    protected override void LateUpdate()
    {
        if (playerHead == null) return;
        var fwd = transform.forward;
        // Cast from the head, not from where the camera was last moved: in a shaft narrower than the
        // sphere each cast from the moved camera could carry it further, through the walls and away.
        // On a hit the camera goes where the sphere's centre stopped, on the view line: the contact
        // point less the radius is that centre only for a face straight ahead, and for a shaft's wall
        // grazed at the side it put the camera on the wall, where the view and dig rays met the wall.
        var head = playerHead.position;
        Vector3 goal = Physics.SphereCast(head, cameraRadius, fwd, out var hit, maxCameraDistance, terrainLayer, QueryTriggerInteraction.Ignore)
            ? head + fwd * MathF.Max(0f, hit.distance)
            : head - fwd * safeDistance;
        transform.position = Vector3.Lerp(transform.position, goal, Mathf.Clamp01(Time.deltaTime * smoothing));
        transform.LookAt(playerHead.position + playerHead.forward * 2f);
    }
}

/// <summary>Two small view tests.</summary>
public static class CamUtil
{
    public static bool InView(Camera? camera, Vector3 point)
    {
        if (camera == null || !camera.isActiveAndEnabled) return false;
        var v = camera.WorldToViewportPoint(point);
        return v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1 && v.Z > 0;
    }

    public static bool Is01(float a) => a > 0 && a < 1;
}
