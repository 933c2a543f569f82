using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

// Play: what the bot sees of the arena, and how it moves the finger to answer it.
public sealed partial class PlayerBot
{
    /// <summary>Something in view that can kill the hero: a living enemy or a flying projectile.</summary>
    /// <summary>
    /// Something in view that can kill the hero: a living enemy or a flying projectile. Stroke is
    /// the way an arrow must be cut, as its look shows: +1 by a stroke to the right (a level blade),
    /// −1 to the left (the blade turned over); 0 for anything that any stroke cuts.
    /// </summary>
    private readonly record struct Threat(int Id, Vector3 Position, Vector3 Velocity, bool Flying, int Stroke = 0, bool Shielded = false);

    private readonly List<Threat> m_Threats = new(64);
    // Sized for a crowded level, so the bot allocates nothing as threats come and go.
    private readonly Dictionary<int, Vector3> m_LastSeen = new(128);
    private readonly Dictionary<int, Vector3> m_SeenNow = new(128);

    // Steering: degrees of pivot turn per pixel come from the tuning asset (pointer axis = pixels × 0.1).
    private const float MaxStepPixels = 8f;
    // Drags above 2 pixels a frame move the pivot; only those above 4 turn the blade.
    private const float SlowStepPixels = 3.5f;
    private const float SweepDegrees = 16f;
    // A shield is wide and must be left and struck again for every blow.
    private const float ShieldSweepDegrees = 26f;
    private const float ShieldStepPixels = 11f;
    private const float AimHeight = 1.0f;
    private int m_SweepSign = 1;
    private int m_AxeWait;

    private static readonly Vector2 s_Centre = new(Input.CanvasWidth / 2f, Input.CanvasHeight * 0.42f);

    private void Fight(PlayerController player)
    {
        var cam = player.m_Camera ?? Camera.Main;
        if (cam is null) return;
        Look(cam);
        var spc = player.swordPivotController;
        var mode = spc?.m_AttackMode ?? AttackMode.Sword;
        if (m_Human is not null && m_Human.Fight(this, cam, player, mode == AttackMode.OneHand ? spc?.trans_OneHand : spc?.trans_Pivot, spc)) return;
        switch (mode)
        {
            case AttackMode.Axe: ThrowAxes(cam, player); break;
            case AttackMode.TwoHand: SlideTwoHand(spc!, player); break;
            default: Swing(spc, mode == AttackMode.OneHand ? spc?.trans_OneHand : spc?.trans_Pivot, player); break;
        }
    }

    /// <summary>Living enemies and flying projectiles in the camera's view, with their speed from the last frame.</summary>
    private void Look(Camera cam)
    {
        m_Threats.Clear();
        m_SeenNow.Clear();
        float dt = Math.Max(Time.DeltaTime, 1e-4f);
        // The registries hold what is enabled on active objects, as a walk of the scene would find it.
        var enemies = Registry<BaseEnemy>.Items;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.m_IsDie || !enemy.GameObject.ActiveInHierarchy) continue;
            var p = enemy.Transform.Position + Vector3.UnitY * AimHeight;
            if (!cam.IsVisible(p, 1f)) continue;
            // A raised shield shows; it takes several blows, so the swing starts sooner and wider.
            Add(enemy.GameObject.InstanceId, p, false, 0, enemy.m_IsHaveShield);
        }
        var weapons = Registry<BaseEnemyWeapon>.Items;
        for (int i = 0; i < weapons.Count; i++)
        {
            var weapon = weapons[i];
            var go = weapon.GameObject;
            if (!go.ActiveInHierarchy || go.Layer != Layers.EnemyWeaponFly) continue;
            var p = weapon.Transform.Position;
            if (!cam.IsVisible(p, 0.5f)) continue;
            Add(go.InstanceId, p, true, weapon is BulletWithArrow arrow ? StrokeFor(arrow) : 0);
        }
        m_LastSeen.Clear();
        foreach (var kv in m_SeenNow) m_LastSeen[kv.Key] = kv.Value;

        void Add(int id, Vector3 p, bool flying, int stroke = 0, bool shielded = false)
        {
            var v = m_LastSeen.TryGetValue(id, out var last) ? (p - last) / dt : Vector3.Zero;
            m_SeenNow[id] = p;
            m_Threats.Add(new Threat(id, p, v, flying, stroke, shielded));
        }
    }

    /// <summary>
    /// Which stroke cuts an arrow: its window of blade angles holds 0 (a level blade, left by a stroke
    /// to the right) or 180 (the blade turned over, left by a stroke to the left).
    /// </summary>
    private static int StrokeFor(BulletWithArrow arrow)
    {
        bool wraps = arrow.GameObject.Name.Contains("Right", StringComparison.Ordinal);
        bool levelInside = wraps ? (0f > arrow.m_AngleMin || 0f < arrow.m_AngleMax) : (0f > arrow.m_AngleMin && 0f < arrow.m_AngleMax);
        return levelInside ? 1 : -1;
    }

    /// <summary>How far the blade reaches from its pivot: the far end of its collider.</summary>
    private static float BladeReach(SwordPivotController? spc)
    {
        var blade = spc?.trans_Sword;
        var box = blade?.GetComponent<BoxCollider>();
        if (blade is null || box is null) return 1.8f;
        var scale = blade.LossyScale;
        return Math.Max(0.5f, (MathF.Abs(box.Center.Z) + box.Size.Z * 0.5f) * MathF.Abs(scale.Z));
    }

    /// <summary>
    /// The threat to answer now: a projectile about to reach the blade's sweep first (soonest
    /// arrival), else the nearest enemy within the blade's reach; null when nothing is close.
    /// </summary>
    private Threat? Pick(Vector3 pivot, float reach, out bool inReach)
    {
        Threat? best = null;
        float bestScore = float.MaxValue;
        inReach = false;
        foreach (var t in m_Threats)
        {
            float d = Vector3.Distance(t.Position, pivot);
            bool close = d < reach + (t.Flying ? 1.6f : t.Shielded ? 3.2f : 2.4f);
            // Soonest to arrive first; in reach beats anything farther.
            float speed = t.Flying ? Math.Max(0.5f, t.Velocity.Length()) : 2f;
            float score = (close ? 0f : 1000f) + d / speed;
            if (score < bestScore) { bestScore = score; best = t; inReach = close; }
        }
        return best;
    }

    private void Swing(SwordPivotController? spc, Transform? pivot, PlayerController player)
    {
        if (spc is null || pivot is null || pivot.Parent is null) return;
        if (!m_Down)
        {
            if (FreePoint(s_Centre) is { } p) Press(p);
            return;
        }
        float reach = BladeReach(spc);
        var target = Pick(pivot.Position, reach, out bool inReach);
        var e = pivot.LocalEulerAngles;
        float yaw = spc.CheckAngle(e.Y), pitch = spc.CheckAngle(e.X);
        float wantYaw, wantPitch, maxStep;
        if (target is { } t)
        {
            // Aim a little ahead of a flying threat: where it will be in two frames.
            var aim = t.Position + t.Velocity * (t.Flying ? 2f / 60f : 0f);
            var local = pivot.Parent.InverseTransformPoint(aim) - pivot.LocalPosition;
            float aimYaw = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
            float aimPitch = -MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length()) * MathEx.Rad2Deg;
            if (inReach)
            {
                // Sweep the blade back and forth across the target, so it passes through it. An
                // arrow is cut by one stroke only: that way fast, the way back slower than the
                // blade turns, so its edge stays as the arrow wants it.
                wantYaw = aimYaw + m_SweepSign * (t.Shielded ? ShieldSweepDegrees : SweepDegrees);
                wantPitch = aimPitch + (t.Stroke == 0 ? m_SweepSign * 8f : 0f);
                if (MathF.Abs(Clamp60(wantYaw) - yaw) < 4f) m_SweepSign = -m_SweepSign;
                maxStep = t.Shielded ? ShieldStepPixels : t.Stroke == 0 || t.Stroke == m_SweepSign ? MaxStepPixels : SlowStepPixels;
            }
            else
            {
                // Point toward what is coming, ready to sweep.
                wantYaw = aimYaw;
                wantPitch = aimPitch;
                maxStep = 5f;
            }
        }
        else
        {
            wantYaw = 0f;
            wantPitch = -10f;
            maxStep = 3f;
        }
        float degPerPx = Math.Max(0.01f, SwordPivotController.DegreesPerPixel);
        var step = new Vector2(Clamp60(wantYaw) - yaw, -(Clamp60(wantPitch) - pitch)) / degPerPx;
        // The step limits were tuned at one degree a pixel: they keep their degrees a frame at any
        // steering (the slow stroke stays short of the blade's roll threshold, in pixels).
        if (maxStep != SlowStepPixels) maxStep /= degPerPx;
        if (step.Length() > maxStep) step = Vector2.Normalize(step) * maxStep;
        // The pivot ignores drags of 2 pixels or less a frame; those are left out, not sent.
        if (step.Length() <= 2.2f) return;
        var next = m_Pointer + step;
        if (next.X < 30f || next.X > Input.CanvasWidth - 30f || next.Y < 60f || next.Y > Input.CanvasHeight - 60f)
        {
            // The finger reached the edge: lift it, and press again near the middle next frame.
            Release();
            return;
        }
        Move(next);
    }

    private static float Clamp60(float degrees) => Math.Clamp(degrees, -58f, 58f);

    /// <summary>The axe: a tap on the nearest enemy or projectile in view, as often as the launcher allows.</summary>
    private void ThrowAxes(Camera cam, PlayerController player)
    {
        if (m_AxeWait > 0) { m_AxeWait--; return; }
        Threat? best = null;
        float bestD = 14f;
        foreach (var t in m_Threats)
        {
            float d = Vector3.Distance(t.Position, player.Transform.Position);
            if (d < bestD) { bestD = d; best = t; }
        }
        if (best is not { } target) return;
        var s = cam.WorldToScreenPoint(target.Position + target.Velocity * 0.15f);
        if (s.Z <= 0f) return;
        var at = new Vector2(Math.Clamp(s.X, 10f, Input.CanvasWidth - 10f), Math.Clamp(s.Y, 10f, Input.CanvasHeight - 10f));
        if (UI.Raycast(at) is not null) return;
        Tap(at);
        m_AxeWait = 17;
    }

    /// <summary>
    /// The two-hand beam spans the view side to side at a fixed depth: keep it at the height of the
    /// threat nearest the hero, so whatever comes walks or flies into it.
    /// </summary>
    private void SlideTwoHand(SwordPivotController spc, PlayerController player)
    {
        var hand = spc.trans_TwoHand;
        if (hand is null || hand.Parent is null) return;
        if (!m_Down)
        {
            if (FreePoint(s_Centre) is { } p) Press(p);
            return;
        }
        Threat? best = null;
        float bestD = float.MaxValue;
        foreach (var t in m_Threats)
        {
            float d = Vector3.Distance(t.Position, player.Transform.Position);
            if (d < bestD) { bestD = d; best = t; }
        }
        if (best is not { } target) return;
        float wantY = Math.Clamp(hand.Parent.InverseTransformPoint(target.Position).Y, GameData.Instance.m_TwoHandMinY + 0.2f, GameData.Instance.m_TwoHandMaxY - 0.2f);
        float diff = wantY - hand.LocalPosition.Y;
        // A pixel of drag asks for m_TwoHandMoveSpeed × 0.1 units; the hand covers a tenth of that a frame.
        float dy = Math.Clamp(diff * 40f, -14f, 14f);
        if (MathF.Abs(dy) < 1f) return;
        var next = m_Pointer + new Vector2(0f, dy);
        if (next.Y < 60f || next.Y > Input.CanvasHeight - 60f) { Release(); return; }
        Move(next);
    }
}
