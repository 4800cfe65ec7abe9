/*
 * Four public parameterless methods of the battle with empty bodies, which change no state.
 */
namespace Tornvale.Battle;

public sealed partial class PracticeBattle
{
    public void AddMyHealthSkill()
    {
    }

    public void AddMySpeedSkill()
    {
    }

    public void AddMyDamageSkill()
    {
    }

    public void AddMyAmmoSkill()
    {
    }
}
