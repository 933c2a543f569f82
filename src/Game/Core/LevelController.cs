using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Sits on the root of every level. On the level's first frame it picks layout A or B, collects the
/// enemies of the played layout and the waypoints of its "Path", dresses the rig in the chosen skins,
/// and from then on drives the player's per-frame step.
/// </summary>
public sealed class LevelController : Behaviour
{
    public const string VariantsName = "AB";
    public const string PathName = "Path";

    /// <summary>The level now loaded (each load replaces it).</summary>
    public static LevelController? Instance { get; private set; }

    static LevelController() => Runtime.OnReset(static () => Instance = null);

    /// <summary>The waypoints walked, in child order; empty when the level has no path.</summary>
    [NoField] public Transform[] m_PathArray = Array.Empty<Transform>();

    /// <summary>Every enemy of the played layout that was active at level start.</summary>
    [NoField] public BaseEnemy[] m_AllEnemy = Array.Empty<BaseEnemy>();

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnStart()
    {
        var root = Transform;
        var layout = root;
        var ab = root.Find(VariantsName);
        if (ab is not null)
        {
            var a = ab.Find("A");
            var b = ab.Find("B");
            bool isA = PlayerData.Instance.IsA;
            a.SetActiveEx(isA);
            b.SetActiveEx(!isA);
            var chosen = isA ? a : b;
            if (chosen is null)
                Log.Error($"{GameObject.Name}: \"{VariantsName}\" has no child \"{(isA ? "A" : "B")}\"; the level plays without that layout");
            else layout = chosen;
        }
        FindEnemy(layout);
        FindPathArray(layout);
        if (m_PathArray.Length == 0 && !GameData.IsBossSlot(GameData.LevelSlot(PlayerData.Instance.Level)))
            Log.Error($"{GameObject.Name}: no \"{PathName}\" with waypoints under {(layout == root ? "the level root" : layout.GameObject.Name)}; the player cannot walk");
        Player?.Init();
        InitSkin();
    }

    /// <summary>The player's per-frame step runs from here, so input and hit checks run only while a level is loaded.</summary>
    protected override void OnUpdate() => Player?.Update_S();

    private static PlayerController? Player => PlayerController.Instance is { } p && p ? p : null;

    /// <summary>Collects the active enemies under a layout root, in hierarchy order.</summary>
    public void FindEnemy(Transform root) => m_AllEnemy = root.GameObject.GetComponentsInChildren<BaseEnemy>(includeInactive: false);

    /// <summary>The direct children of the root's "Path", in child order; nothing changes without one.</summary>
    public void FindPathArray(Transform root)
    {
        var path = root.Find(PathName);
        if (path is null) return;
        var points = new Transform[path.ChildCount];
        for (int i = 0; i < points.Length; i++) points[i] = path.GetChild(i);
        m_PathArray = points;
    }

    public void InitSkin() => SkinManager.Instance?.ChangeSkin();
}
