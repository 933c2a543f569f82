namespace Bladewalk.Engine;

/// <summary>The named physics and render layers. Layer numbers index bits of a layer mask.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string?[] s_Names = new string?[Count];

    public const int Default = 0;
    public const int PlayerWeapon = 8;
    public const int EnemyTrigger = 9;
    public const int EnemyWeaponFly = 10;
    public const int Ground = 11;
    public const int SliceObj = 12;
    public const int Enemy = 13;
    public const int UI = 5;
    public const int IgnoreRaycast = 2;

    static Layers()
    {
        s_Names[Default] = "Default";
        s_Names[IgnoreRaycast] = "Ignore Raycast";
        s_Names[UI] = "UI";
        s_Names[PlayerWeapon] = "PlayerWeapon";
        s_Names[EnemyTrigger] = "EnemyTrigger";
        s_Names[EnemyWeaponFly] = "EnemyWeapon_Fly";
        s_Names[Ground] = "Ground";
        s_Names[SliceObj] = "SliceObj";
        s_Names[Enemy] = "Enemy";
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (s_Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_Names[layer] ?? "" : "";

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int MaskOf(int layer) => 1 << layer;

    public const int AllLayers = ~0;
}
