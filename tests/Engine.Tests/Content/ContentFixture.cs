using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Content;

/// <summary>
/// A world test with its own resources folder: tests write the template, material and data files they
/// need, so each case shows its content next to its checks.
/// </summary>
public abstract class ContentTest : GameTest
{
    private readonly string m_OldRoot;
    protected readonly string Folder;

    protected ContentTest()
    {
        m_OldRoot = Resources.Root;
        Folder = Path.Combine(Path.GetTempPath(), "bladewalk-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Resources.Root = Folder;
        CtProbe.Log.Clear();
    }

    /// <summary>Writes a resource file: "Prefab/Axe" becomes Prefab/Axe.json under the test's folder.</summary>
    protected void Write(string resourcePath, string json)
    {
        var file = Path.Combine(Folder, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    protected static GameObject Template(string path) =>
        Resources.Load<GameObject>(path) ?? throw new InvalidOperationException("no template " + path);

    public override void Dispose()
    {
        base.Dispose();
        Resources.Root = m_OldRoot;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

public enum CtKind { Sword, OneHand, Axe, TwoHand }

[Serializable]
public sealed class CtRecord
{
    public int Level;
    public string Name = "";
    public List<int> Tiers = new();
}

/// <summary>A component with a field of every kind templates and copies handle.</summary>
public sealed class CtHolder : Behaviour
{
    public int m_Count;
    public float m_Speed = 1f;
    public bool m_On;
    public string? m_Label;
    public CtKind m_Kind;
    public Vector2 m_Size;
    public Vector3 m_Offset;
    public Quaternion m_Turn = Quaternion.Identity;
    public Color m_Tint;
    public int[] m_Numbers = Array.Empty<int>();
    public List<CtKind> m_Kinds = new();
    public GameObject? obj_Target;
    public Transform? trans_Target;
    public CtProbe? m_Probe;
    public Component? m_Any;
    public List<GameObject> m_Targets = new();
    public GameObject? prefab_Spawn;
    public Material? m_Material;
    public CtRecord? m_Record;
    public List<CtRecord> m_Records = new();
    [Field] private int m_Secret;
    public int Secret { get => m_Secret; }
    public void SetSecret(int v) => m_Secret = v;
}

/// <summary>Writes its lifecycle into <see cref="Log"/>, with whether its target was set when it was created.</summary>
public sealed class CtProbe : Behaviour
{
    public static readonly List<string> Log = new();
    public GameObject? obj_Target;
    public int ChildrenAtCreate = -1;

    protected internal override void OnCreate()
    {
        ChildrenAtCreate = Transform.Root.ChildCount;
        Log.Add($"{GameObject.Name}:create:{(obj_Target is null ? "-" : obj_Target.Name)}");
    }

    protected internal override void OnEnable() => Log.Add($"{GameObject.Name}:enable");
    protected internal override void OnStart() => Log.Add($"{GameObject.Name}:start");
    protected internal override void OnDestroy() => Log.Add($"{GameObject.Name}:destroy");
}
