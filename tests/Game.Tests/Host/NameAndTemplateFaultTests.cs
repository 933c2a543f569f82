using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Host;

/// <summary>Names from outside are matched exactly; a missing pool template is said once.</summary>
public sealed class NameAndTemplateFaultTests : GameTest
{
    [Theory]
    [InlineData("Win,Fail")] // enum parsing would OR the two into a third sound
    [InlineData("1")]
    [InlineData("win")]
    [InlineData(" Win")]
    public void A_sound_name_that_is_not_exactly_a_sound_plays_nothing(string name)
    {
        ExpectError("is not a sound");
        AudioManager.Instance.PlaySoundByName(name);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void A_pool_whose_template_is_missing_says_so_once_however_often_it_is_asked()
    {
        ExpectError("no template at resource path");
        var pool = new BasePool("Ghost", 0, 5, new GameObject("Pools").Transform, "Prefab/Effect/NoSuchThing");
        for (int i = 0; i < 5; i++) Assert.Null(pool.Spawn());
        Assert.Single(Errors, e => e.Contains("no template at resource path"));
    }
}
