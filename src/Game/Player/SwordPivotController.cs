using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Turns the player's drag into weapon motion: the pivot pitches and yaws with the drag within
/// ±60°, the blade rolls so its edge leads along the drag, the one-hand laser is switched on while
/// the pointer is down and the two-hand laser slides with vertical drags. Shows the weapon object of
/// the level's <see cref="AttackMode"/> and hides the other three.
/// </summary>
public sealed class SwordPivotController : Behaviour
{
    /// <summary>Pitch and yaw of the pivot stay within this many degrees either side.</summary>
    public const float AngleLimit = 60f;
    /// <summary>A drag of more than this many pixels in a frame moves the pivot.</summary>
    public const float PivotMinDistance = 2f;

    public static SwordPivotController? Instance { get; private set; }

    /// <summary>The player's steering sensitivity in the preferences (prefs.json): a factor on the tuned degrees per canvas pixel.</summary>
    public const string SensitivityPref = "bladeSensitivity";
    public const float DefaultSensitivity = 1f, MinSensitivity = 0.5f, MaxSensitivity = 2f;

    /// <summary>
    /// How much the blade turns for a drag, as the player set it: 1 is the tuned feel, 0.5 half as
    /// far, 2 twice as far. Kept in the preferences; a value out of range is held to it, one that is
    /// not a number reads as 1.
    /// </summary>
    public static float Sensitivity
    {
        get => Sane(Prefs.GetFloat(SensitivityPref, DefaultSensitivity));
        set => Prefs.SetFloat(SensitivityPref, Sane(value));
    }

    private static float Sane(float v) => float.IsFinite(v) ? Math.Clamp(v, MinSensitivity, MaxSensitivity) : DefaultSensitivity;

    /// <summary>Degrees the pivot turns for one canvas pixel of drag, with the player's sensitivity.</summary>
    public static float DegreesPerPixel => 0.1f * GameData.Instance.m_SwordTurnFactor * Sensitivity;

    public Transform? trans_Sword;
    public Transform? trans_Pivot;
    public Transform? trans_OneHand;
    public Transform? trans_Axe;
    public Transform? trans_TwoHand;
    public Animator? animator_OneHand;
    public Vector3 m_oldMousePos;
    public float m_DeltaTime = 0.02f;
    public AttackMode m_AttackMode = AttackMode.Sword;
    public bool m_OneHandAcitve;

    public GameData gameData => GameData.Instance;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnCreate()
    {
        Instance = this;
        if (animator_OneHand is null && trans_OneHand is not null)
            animator_OneHand = trans_OneHand.GetComponentInChildren<Animator>(includeInactive: true);
    }

    public void Init(AttackMode attackMode)
    {
        m_AttackMode = attackMode;
        ShowByMode();
    }

    /// <summary>Hides the three weapons of the other modes, then shows this mode's one.</summary>
    public void ShowByMode()
    {
        var shown = m_AttackMode switch
        {
            AttackMode.OneHand => trans_OneHand,
            AttackMode.Axe => trans_Axe,
            AttackMode.TwoHand => trans_TwoHand,
            _ => trans_Pivot,
        };
        Hide(trans_Pivot, shown);
        Hide(trans_Axe, shown);
        Hide(trans_OneHand, shown);
        Hide(trans_TwoHand, shown);
        shown.SetActiveEx(true);
    }

    private static void Hide(Transform? t, Transform? shown)
    {
        if (t is not null && t != shown) t.SetActiveEx(false);
    }

    protected override void OnUpdate()
    {
        if (Input.GetMouseButton(0))
        {
            var pos = Input.MousePosition;
            var cur = new Vector3(pos.X, pos.Y, 0f);
            if (m_oldMousePos == Vector3.Zero)
            {
                // The first frame of a press only remembers where it began.
                m_oldMousePos = cur;
                return;
            }
            var delta = cur - m_oldMousePos;
            float dist = delta.Length();
            if (dist > gameData.m_SwordRotateMinDis && delta != Vector3.Zero) RollBlade(delta);
            if (dist > PivotMinDistance)
            {
                Move(trans_Pivot);
                Move(trans_OneHand);
            }
            m_oldMousePos = cur;
        }
        if (Input.GetMouseButtonUp(0)) m_oldMousePos = Vector3.Zero;
        OneHandController();
        TwoHandController();
    }

    /// <summary>Rolls the blade about its length so its edge turns toward the drag direction.</summary>
    private void RollBlade(Vector3 delta)
    {
        if (trans_Sword is null) return;
        var local = trans_Sword.LocalRotation;
        var from = Vector3.Transform(Vector3.UnitX, local);
        float angle = MathEx.Angle(from, delta);
        var cross = Vector3.Cross(from, delta);
        float len = cross.Length();
        float s = len > 0f ? cross.Z / len : 0f;
        if (!(s > 0f || s < 0f)) return;
        float roll = s > 0f ? angle : -angle;
        var target = MathEx.AngleAxis(roll, Vector3.UnitZ) * local;
        trans_Sword.LocalRotation = MathEx.Nlerp(local, target, m_DeltaTime * gameData.m_SwordTurnSpeed);
    }

    /// <summary>One frame of drag applied to the pitch and yaw of <paramref name="trans"/>, each held within ±60°.</summary>
    public void Move(Transform? trans)
    {
        if (trans is null) return;
        // The axes count canvas pixels (× 0.1), so a drag turns the blade as far on any window size.
        float factor = gameData.m_SwordTurnFactor * Sensitivity;
        float y = Input.GetAxis("Mouse Y") * factor;
        float x = Input.GetAxis("Mouse X") * factor;
        var e = trans.LocalEulerAngles;
        float ax = CheckAngle(e.X), ay = CheckAngle(e.Y), az = CheckAngle(e.Z);
        float dx = -y;
        if (ax > AngleLimit && dx > 0f) dx = 0f;
        if (dx < 0f && ax < -AngleLimit) dx = 0f;
        float dy = x;
        if (ay > AngleLimit && dy > 0f) dy = 0f;
        if (dy < 0f && ay < -AngleLimit) dy = 0f;
        trans.LocalEulerAngles = new Vector3(
            Math.Clamp(ax + dx, -AngleLimit, AngleLimit),
            Math.Clamp(ay + dy, -AngleLimit, AngleLimit),
            az);
    }

    /// <summary>An angle of 0..360 degrees as −180..180: 0 to 180 unchanged, above 180 less 360.</summary>
    public float CheckAngle(float value)
    {
        float angle = value - 180f;
        return angle <= 0f ? angle + 180f : angle - 180f;
    }

    /// <summary>Sets the one-hand laser's "active" while the pointer is held and clears it on release.</summary>
    public void OneHandController()
    {
        if (Input.GetMouseButton(0))
        {
            if (!m_OneHandAcitve)
            {
                m_OneHandAcitve = true;
                animator_OneHand.Alive()?.SetBool("active", true);
            }
        }
        if (Input.GetMouseButtonUp(0) && m_OneHandAcitve)
        {
            m_OneHandAcitve = false;
            animator_OneHand.Alive()?.SetBool("active", false);
        }
    }

    /// <summary>While the pointer is held, slides the two-hand laser with the vertical drag inside its band.</summary>
    public void TwoHandController()
    {
        if (!Input.GetMouseButton(0) || trans_TwoHand is null) return;
        var data = gameData;
        float a = Input.GetAxis("Mouse Y");
        if (Input.TouchCount > 0) a = Input.GetTouch(0).DeltaPosition.Y * data.m_TwoHandMoveSpeed * m_DeltaTime;
        else a *= data.m_TwoHandMoveSpeed;
        var current = trans_TwoHand.LocalPosition;
        var target = current + new Vector3(0f, a, 0f);
        if (target.Y < data.m_TwoHandMinY || target.Y > data.m_TwoHandMaxY) return;
        trans_TwoHand.LocalPosition = Vector3.Lerp(current, target, Math.Clamp(m_DeltaTime * data.m_TwoHandMoveSmooth, 0f, 1f));
    }
}
