using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Makes a cut half cuttable again: the first touch of the player's weapon hands it to the sword.</summary>
public sealed class SliceObj : Behaviour
{
    public bool m_IsEnter;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_IsEnter || !collision.GameObject.CompareTag(Sword.WeaponTag)) return;
        m_IsEnter = true;
        EventManager.Trigger(EventID.Player_SliceEnemy, GameObject);
    }
}
