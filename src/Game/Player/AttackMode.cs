namespace Bladewalk.Game;

/// <summary>The weapon the player fights with in a level; the value is the one the super-power cells carry.</summary>
public enum AttackMode
{
    Sword = 0,
    OneHand = 1,
    Axe = 2,
    TwoHand = 3,
}
