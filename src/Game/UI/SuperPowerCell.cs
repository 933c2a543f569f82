using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>One power the super power screen offers: its weapon mode and the highlight the pick moves over.</summary>
public sealed class SuperPowerCell : Behaviour
{
    public GameObject? obj_Select;
    public AttackMode m_AttackMode;

    public void ShowOrHideSelect(bool isShow) => ScreenParts.Show(obj_Select, isShow);
}
