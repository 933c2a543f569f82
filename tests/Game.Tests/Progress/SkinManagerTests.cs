/*
 * Checks SkinManager.ChangeSkin against a rig built in code. Rig makes the eighteen looks and
 * hands them to the manager; the tests then set the chosen ids in PlayerData, call ChangeSkin and
 * read which objects are active.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Progress;

/// <summary>Of the rig's nine sword looks and nine trail looks, exactly the chosen one of each shows.</summary>
public sealed class SkinManagerTests : GameTest
{
    private static SkinManager Rig(out GameObject[] swords, out GameObject[] trails)
    {
        var rig = new GameObject("Rig");
        var skins = rig.AddComponent<SkinManager>();
        swords = new GameObject[9];
        trails = new GameObject[9];
        for (int i = 0; i < 9; i++)
        {
            swords[i] = new GameObject("SwordSkin" + i, rig.Transform);
            trails[i] = new GameObject("TrailSkin" + i, rig.Transform);
            // Start from a mess: every other look shown.
            swords[i].SetActive(i % 2 == 0);
            trails[i].SetActive(i % 2 == 1);
            // Set by reflection because the fields are numbered one by one; a renamed field makes
            // GetField return null and the rig fail here.
            typeof(SkinManager).GetField("obj_SwordSkin" + i)!.SetValue(skins, swords[i]);
            typeof(SkinManager).GetField("obj_TrailSkin" + i)!.SetValue(skins, trails[i]);
        }
        Frames(1);
        return skins;
    }

    /// <summary>
    /// Valid ids run from 0 to 8. With 9 or -1 no look of that kind may show, while the other kind
    /// is still applied: (9, 2) hides the swords and shows trail 2.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 8)]
    [InlineData(9, 2)]
    [InlineData(-1, 9)]
    public void Only_the_chosen_sword_and_trail_are_shown(int sword, int trail)
    {
        var skins = Rig(out var swords, out var trails);
        Assert.Same(skins, SkinManager.Instance);
        PlayerData.Instance.CurSwordId = sword;
        PlayerData.Instance.CurTrailId = trail;

        skins.ChangeSkin();

        Assert.Equal(Enumerable.Range(0, 9).Where(i => i == sword), Enumerable.Range(0, 9).Where(i => swords[i].ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 9).Where(i => i == trail), Enumerable.Range(0, 9).Where(i => trails[i].ActiveSelf));
    }

    [Fact]
    public void Applying_twice_changes_nothing_and_a_rig_with_missing_looks_is_dressed_with_what_it_has()
    {
        var skins = Rig(out var swords, out _);
        PlayerData.Instance.CurSwordId = 4;
        skins.ChangeSkin();
        int enables = 0;
        swords[4].AddComponent<CountEnables>().Seen = () => enables++;
        // Reset so that only the second ChangeSkin counts. The probe reports enabling and
        // disabling alike, so hiding sword 4 and showing it again would count 2.
        enables = 0;
        skins.ChangeSkin();
        Assert.Equal(0, enables);
        Assert.True(swords[4].ActiveSelf);

        // The chosen look now has no object: ChangeSkin must not throw and must keep the others
        // hidden. Sword 4 is left out of the check because the manager can no longer reach it.
        skins.obj_SwordSkin4 = null;
        PlayerData.Instance.CurSwordId = 4;
        skins.ChangeSkin();
        Assert.DoesNotContain(swords.Where((_, i) => i != 4), s => s.ActiveSelf);
    }

    private sealed class CountEnables : Behaviour
    {
        public Action? Seen;
        protected override void OnEnable() => Seen?.Invoke();
        protected override void OnDisable() => Seen?.Invoke();
    }
}
