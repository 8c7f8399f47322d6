/*
 * Shows the daily gift popup with reduced flashing off and on, claims the gift, and compares the
 * alpha of both ray images with the value given for that setting. The setting goes in before the
 * popup is shown.
 */
using Quorvia.Core;
using Quorvia.Tests.Rewards;
using Quorvia.UI.Rewards;
using Quorvia.Settings;

namespace Quorvia.Tests.Settings;

/// <summary>Reduced flashing softens the turning light rays of the daily gift.</summary>
public sealed class ReducedRaysTests : RewardScreenTest
{
    public override void Dispose()
    {
        DesktopSettings.ResetHooks();
        base.Dispose();
    }

    /// <summary>
    /// The reduced case takes its alpha from the settings constant, so a change of that constant
    /// needs no edit here.
    /// </summary>
    public static TheoryData<bool, float> Rays => new() { { false, 1f }, { true, DesktopSettings.REDUCED_FLASH_ALPHA } };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_rays_show_at_full_or_reduced_alpha(bool reduced, float alpha)
    {
        DesktopSettings.SetReducedFlashing(reduced);
        var p = UIPopUpDailyReward.ShowDailyReward(new DateTime(2026, 5, 20, 10, 0, 0));
        host.Frame();
        p.btnClaim.Click();
        Assert.True(p.imgRays1.gameObject.activeSelf);
        Assert.Equal(alpha, p.imgRays1.transform.alpha);
        Assert.Equal(alpha, p.imgRays2.transform.alpha);
    }
}
