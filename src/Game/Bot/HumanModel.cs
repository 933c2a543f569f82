using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

// The human model ("autoplay": "human"): the bot's eyes, its choice of target and its finger, played
// within a person's limits. See docs/human-model.md for the figures and where they come from.
public sealed partial class PlayerBot
{
    private HumanModel? m_Human;

    /// <summary>Whether the bot plays as the human model.</summary>
    public bool IsHuman => m_Human is not null;

    /// <summary>The "autoplay" hook: the bot in its own mode (a human model before it is dropped), or off.</summary>
    private static void EnableBot(bool on)
    {
        Enable(on);
        if (on && Instance is { m_Human: not null } bot)
        {
            if (bot.m_Down) bot.Release();
            bot.m_Human = null;
        }
    }

    /// <summary>
    /// Turns the bot on as the human model. <paramref name="skill"/> scales reactions, aim, lateness
    /// and swipe speed (1 is a typical player; 0.5 one half as quick, 2 twice as quick). Its draws come
    /// from its own sequence seeded by the run's seed, so the same seed plays the same way.
    /// </summary>
    public static void EnableHuman(double skill)
    {
        if (!(skill > 0)) throw new ArgumentOutOfRangeException(nameof(skill), skill, "the skill must be above 0");
        Enable(true);
        var bot = Instance!;
        if (bot.m_Down) bot.Release();
        bot.m_Human = new HumanModel(Math.Clamp((float)skill, 0.1f, 5f), GameRandom.Seed);
        using var _ = Trace.As("bot");
        Log.Info($"The player bot plays as a person (skill {skill:0.##})");
    }

    /// <summary>
    /// A person's limits on the bot: sees only what is inside the picture, reacts after a drawn delay,
    /// aims with noise, and swings in hand-made strokes (press, a smooth swipe, lift, a pause).
    /// </summary>
    private sealed class HumanModel
    {
        // Reaction time: log-normal, median 250 ms, log spread 0.25 (about 88 % fall in 180–400 ms).
        public const float ReactionMedian = 0.25f;
        public const float ReactionSpread = 0.25f;
        // Aim: the point a stroke passes through is off by this many degrees (one standard deviation).
        public const float AimNoiseDegrees = 3f;
        // Now and then a strike starts late, by a further 150–350 ms.
        public const float LateChance = 0.1f;
        // A swipe: 200–300 canvas px in 120–250 ms along a gently curved path, then 80–180 ms before the next.
        public const float SwipeMin = 200f, SwipeMax = 300f;
        public const float SwipeTimeMin = 0.12f, SwipeTimeMax = 0.25f;
        public const float PauseMin = 0.08f, PauseMax = 0.18f;

        private readonly float m_Skill;
        private ulong m_State;

        // When the hand may first strike each threat that came into reach (its reaction over), and
        // which were struck; the pause after a stroke holds back the next.
        private readonly Dictionary<int, (float At, float Reaction)> m_ReadyAt = new();
        private readonly HashSet<int> m_Answered = new();
        private float m_PauseUntil;
        private float m_LastFight = -1f;
        // The reaction the stroke being begun answers with (0 for a further stroke at the same threat).
        private float m_Reaction;
        private LevelController? m_Level;

        // The stroke under way: from, bend, to, its start and length in real seconds.
        private bool m_Stroking;
        private Vector2 m_From, m_Bend, m_To;
        private float m_StrokeStart, m_StrokeTime;
        private int m_LastSide = 1;

        public HumanModel(float skill, int seed)
        {
            m_Skill = skill;
            m_State = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        }

        /// <summary>
        /// One frame of play: narrows the bot's view to what a person sees, and swings the sword.
        /// False leaves the frame to the bot's own code (the axe and the two-hand beam), which then
        /// acts on the narrowed view only.
        /// </summary>
        public bool Fight(PlayerBot bot, Camera cam, PlayerController player, Transform? pivot, SwordPivotController? spc)
        {
            float now = Time.RealTime;
            if (m_Level != LevelController.Instance || now - m_LastFight > 0.1f)
            {
                // A new level, or the fight was away (a screen, the walk's start): nothing planned holds.
                if (m_Level != LevelController.Instance)
                {
                    m_Looks.Clear();
                    m_ReadyAt.Clear();
                    m_Answered.Clear();
                }
                m_Level = LevelController.Instance;
                m_Stroking = false;
                m_PauseUntil = 0f;
                if (bot.m_Down) bot.Release();
            }
            m_LastFight = now;
            Perceive(bot, cam);
            if (spc is null || pivot is null || pivot.Parent is null || spc.m_AttackMode is AttackMode.Axe or AttackMode.TwoHand) return false;

            if (m_Stroking)
            {
                Stroke(bot, now);
                return true;
            }
            if (bot.m_Down)
            {
                bot.Release();
                return true;
            }
            var target = bot.Pick(pivot.Position, BladeReach(spc), out bool inReach);
            if (target is not { } t || !inReach) return true;
            if (!m_ReadyAt.TryGetValue(t.Id, out var ready))
            {
                // Attention is on this one now: the hand answers it after a reaction, now and then a late one.
                float reaction = Reaction();
                if (Next() < Math.Min(0.5f, LateChance / m_Skill)) reaction += Uniform(0.15f, 0.35f);
                m_ReadyAt[t.Id] = ready = (now + reaction, reaction);
            }
            if (now < ready.At || now < m_PauseUntil) return true;
            m_Reaction = m_Answered.Add(t.Id) ? ready.Reaction : 0f;
            Begin(bot, pivot, spc, t, now);
            return true;
        }

        /// <summary>
        /// Keeps in the bot's view only what is inside the picture, as a person sees the screen, each
        /// enemy where it is drawn: its shield while it holds one, else its body.
        /// </summary>
        private void Perceive(PlayerBot bot, Camera cam)
        {
            var enemies = Registry<BaseEnemy>.Items;
            for (int i = 0; i < bot.m_Threats.Count; i++)
            {
                var t = bot.m_Threats[i];
                if (t.Flying) continue;
                for (int k = 0; k < enemies.Count; k++)
                {
                    if (enemies[k].GameObject.InstanceId != t.Id) continue;
                    if (SeenAt(enemies[k]) is { } seen) bot.m_Threats[i] = t with { Position = seen };
                    break;
                }
            }
            bot.m_Threats.RemoveAll(t =>
            {
                var s = cam.WorldToScreenPoint(t.Position);
                return !(s.Z > cam.Near && s.X >= 0f && s.X <= Input.CanvasWidth && s.Y >= 0f && s.Y <= Input.CanvasHeight);
            });
        }

        // Per enemy, the parts a person's eye follows: the shield it holds up, and its body's hips.
        private readonly Dictionary<int, (Transform? Shield, Transform? Hips)> m_Looks = new();

        /// <summary>
        /// Where a person sees an enemy: the shield while it is up (the shield's bash carries it well
        /// ahead of where the enemy stands), else the body as its animation draws it; null when
        /// the enemy has neither (its standing place is all there is).
        /// </summary>
        private Vector3? SeenAt(BaseEnemy enemy)
        {
            int id = enemy.GameObject.InstanceId;
            if (!m_Looks.TryGetValue(id, out var look))
            {
                var shield = enemy.GameObject.GetComponentInChildren<Shield>(true)?.Transform;
                var hips = enemy.skinnedMesh?.Transform.Find("Hips");
                m_Looks[id] = look = (shield, hips);
            }
            if (enemy.m_IsHaveShield && look.Shield is { } s && s.GameObject.ActiveInHierarchy) return s.Position;
            if (look.Hips is { } h && h.GameObject.ActiveInHierarchy) return h.Position + Vector3.UnitY * 0.05f;
            return null;
        }

        /// <summary>Plans a swipe that carries the blade through the (noisy) aim point, and presses.</summary>
        private void Begin(PlayerBot bot, Transform pivot, SwordPivotController spc, Threat t, float now)
        {
            // Where the eye says the target will be when the blade gets there: a quarter of the swipe ahead.
            float swipeTime = Math.Clamp(Uniform(SwipeTimeMin, SwipeTimeMax) / MathF.Sqrt(m_Skill), 0.08f, 0.5f);
            var aim = t.Position + t.Velocity * (t.Flying ? swipeTime * 0.25f * Time.TimeScale : 0f);
            var local = pivot.Parent!.InverseTransformPoint(aim) - pivot.LocalPosition;
            float aimYaw = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg + Gaussian() * AimNoiseDegrees / m_Skill;
            float aimPitch = -MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length()) * MathEx.Rad2Deg + Gaussian() * AimNoiseDegrees / m_Skill;
            var e = pivot.LocalEulerAngles;
            float yaw = spc.CheckAngle(e.Y), pitch = spc.CheckAngle(e.X);

            // In degrees of the pivot (a pixel of drag turns it by 0.1 × the turn factor).
            var toAim = new Vector2(Clamp60(aimYaw) - yaw, -(Clamp60(aimPitch) - pitch));
            int side = toAim.X >= 0f ? 1 : -1;
            if (toAim.Length() < 8f)
            {
                // Already on it: cut across, the other way from the last stroke.
                side = -m_LastSide;
                toAim = new Vector2(side, toAim.Y * 0.1f);
            }
            if (t.Stroke != 0 && side != t.Stroke)
            {
                // An arrow is cut one way only: swing back past it first, then through it.
                toAim = new Vector2(-t.Stroke, 0f);
                side = -t.Stroke;
            }
            m_LastSide = side;

            float length = Uniform(SwipeMin, SwipeMax);
            var stroke = Vector2.Normalize(toAim) * length;
            var mid = new Vector2(Input.CanvasWidth / 2f, Input.CanvasHeight * 0.42f);
            var from = mid - stroke / 2f;
            if (FreePoint(from) is { } free) from = free;
            m_From = from;
            m_To = from + stroke;
            // A hand's swipe bows a little to one side.
            var normal = new Vector2(-stroke.Y, stroke.X) / length;
            m_Bend = (m_From + m_To) / 2f + normal * Gaussian() * 0.08f * length;
            m_StrokeStart = now;
            m_StrokeTime = swipeTime;
            m_Stroking = true;
            bot.Press(m_From);
            if (Trace.Enabled)
            {
                using var _ = Trace.As("bot");
                Trace.Emit("stroke", ("target", t.Id), ("reaction", MathF.Round(m_Reaction * 1000f)),
                    ("length", MathF.Round(length)), ("ms", MathF.Round(swipeTime * 1000f)));
            }
        }

        /// <summary>Moves the finger along the swipe's curve at a hand's pace (slow, fast, slow); lifts at its end.</summary>
        private void Stroke(PlayerBot bot, float now)
        {
            if (!bot.m_Down)
            {
                m_Stroking = false;
                return;
            }
            float u = Math.Clamp((now - m_StrokeStart) / m_StrokeTime, 0f, 1f);
            // Minimum-jerk timing: 10u^3 − 15u^4 + 6u^5.
            float s = u * u * u * (10f + u * (-15f + 6f * u));
            var p = (1 - s) * (1 - s) * m_From + 2 * (1 - s) * s * m_Bend + s * s * m_To;
            p = new Vector2(Math.Clamp(p.X, 2f, Input.CanvasWidth - 2f), Math.Clamp(p.Y, 2f, Input.CanvasHeight - 2f));
            bot.Move(p);
            if (u >= 1f)
            {
                bot.m_ReleaseIn = 1;
                m_Stroking = false;
                // The same target is struck again after a pause; a new one waits for its own reaction too.
                m_PauseUntil = now + Uniform(PauseMin, PauseMax) / m_Skill;
            }
        }

        /// <summary>A reaction time in real seconds: log-normal about the median, scaled by the skill.</summary>
        private float Reaction() =>
            Math.Clamp(ReactionMedian * MathF.Exp(ReactionSpread * Gaussian()) / m_Skill, 0.1f, 1.5f);

        private float Uniform(float min, float max) => min + Next() * (max - min);

        /// <summary>A standard normal draw (Box–Muller).</summary>
        private float Gaussian()
        {
            float a = Math.Max(Next(), 1e-7f), b = Next();
            return MathF.Sqrt(-2f * MathF.Log(a)) * MathF.Cos(2f * MathF.PI * b);
        }

        /// <summary>The model's own sequence (SplitMix64): the game's draws are left as they are.</summary>
        private float Next()
        {
            ulong z = m_State += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) / (float)(1 << 24);
        }
    }
}
