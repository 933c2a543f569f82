/*
 * Checks that a flash fades by the real clock and is kept per renderer, not in the material both
 * share.
 */
namespace Bladewalk.Engine.Tests.Rendering;

public sealed class HitFlashTests : GameTest
{
    [Fact]
    public void A_flash_starts_white_fades_over_real_time_and_stays_with_its_own_renderer()
    {
        var shared = new Material("Enemy");
        var hit = new GameObject("hit").AddComponent<MeshRenderer>();
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        hit.SharedMaterial = shared;
        other.SharedMaterial = shared;
        Assert.Equal(0f, hit.FlashAmount);

        Time.TimeScale = 0.5f; // slow motion does not stretch the flash
        hit.Flash(0.2f);
        Assert.Equal(1f, hit.FlashAmount, 3);
        Frames(6); // 0.1 s
        Assert.InRange(hit.FlashAmount, 0.4f, 0.6f);
        Assert.Equal(0f, other.FlashAmount);
        // Thirteen frames are 0.217 s of real time, past the flash; in game time only 0.108 s
        // would have gone.
        Frames(7);
        Assert.Equal(0f, hit.FlashAmount);
    }
}
