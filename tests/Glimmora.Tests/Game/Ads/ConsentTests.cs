/*
 * Follows consent from the first update to the stored answer, and checks what that does to the
 * ads. The update leads to a form load, and the form shows only while consent is still required.
 * Meanwhile the ads are initialised without waiting for an answer, and closing a form initialises
 * them a second time, which replaces the banner. The tests therefore read the initialisation count
 * as the sign of whether a form was dismissed, and the stored status and choices as the sign of
 * how it was answered.
 */
using Glimmora.Desktop;
using Glimmora.Engine;
using Glimmora.Services;

namespace Glimmora.Tests.Ads;

public class ConsentTests
{
    [Fact]
    public void The_first_start_shows_the_consent_form_Enter_gives_consent_and_the_ads_are_requested_again_over_one_banner()
    {
        // Shared by both runs, so the second one finds the answer given in the first.
        using var dir = new TempFolder();
        using (var rig = new AdRig(consentGiven: false, dir: dir))
        {
            rig.Until(() => rig.Consent.OpenForm != null, "the consent form did not show");
            Assert.Equal("required", rig.StoredConsent);
            Assert.True(rig.AdMob.IsConsentFormAvailable());
            Assert.NotNull(rig.Host.TryFind("ConsentForm"));
            // The form covers the machine: a click on the spin button does not reach it.
            rig.Host.Click("Spin");
            Assert.False(rig.Game.isSpinning);
            // This banner comes up while the form is still open, which shows that loading does not
            // wait for the answer. It is kept to check later that it was replaced.
            var first = rig.UntilBanner();

            rig.Host.PressKey(Key.Enter);
            Assert.Null(rig.Consent.OpenForm);
            Assert.Equal("obtained", rig.StoredConsent);
            Assert.All(rig.AdsJson().GetProperty("choices").EnumerateObject(), c => Assert.True(c.Value.GetBoolean()));

            // The second initialisation requests a banner and an interstitial again; the first banner goes.
            rig.Until(() => rig.Network.Initializations == 2 && rig.Network.LiveBanners.Any(b => b.IsShown), "no second banner");
            rig.Run(0.1);
            Assert.True(first.IsDestroyed);
            // Two banners were made but one is left in the scene, so the second request did not
            // stack a strip on top of the first.
            Assert.Equal(2, rig.Network.BannersMade);
            Assert.Equal(1, rig.Live("AdBanner"));
            Assert.Equal(2, rig.Network.InterstitialRequests);
        }
        // The rig again gets no consent of its own, so the status can only come from the file the
        // first run left in the folder.
        using (var again = new AdRig(consentGiven: false, dir: dir))
        {
            again.UntilBanner();
            again.Run(2);
            Assert.Null(again.Consent.OpenForm);
            // No form was closed in this run, so nothing triggers a second initialisation.
            Assert.Equal(1, again.Network.Initializations);
            Assert.Equal("obtained", again.StoredConsent);
        }
    }

    /// <summary>
    /// The null row is the control in which nothing fails: the form opens and no error is logged.
    /// In the other two rows the chain stops with one logged error and no form.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("consent.update", false)]
    [InlineData("consent.form", false)]
    public void A_failing_consent_update_or_form_is_logged_ends_the_chain_and_the_ads_still_load(string? failing, bool formShown)
    {
        using var rig = new AdRig(consentGiven: false, fails: failing == null ? null : [failing]);
        rig.UntilBanner();
        rig.Until(() => rig.AdMob.IsInterstitialLoaded, "no interstitial loaded");
        rig.Run(2);
        Assert.Equal(formShown, rig.Consent.OpenForm != null);
        // A failed update ends the chain before a form is asked for, giving 0 loads; a failing
        // form has been asked for once, giving 1.
        Assert.Equal(failing == "consent.update" ? 0 : 1, rig.Consent.FormLoads);
        var errors = rig.Host.Runtime.Log.Recent.Where(l => l.StartsWith("Consent error", StringComparison.Ordinal)).ToList();
        Assert.Equal(formShown ? 0 : 1, errors.Count);
        // Stays at 1 in the null row as well, because its form is left open and only a dismissal
        // initialises the ads again.
        Assert.Equal(1, rig.Network.Initializations);
    }

    [Fact]
    public void With_consent_already_given_no_form_is_shown_and_the_ads_are_initialised_once()
    {
        using var rig = new AdRig(consentGiven: true);
        rig.UntilBanner();
        rig.Run(3);
        Assert.Equal(1, rig.Consent.Updates);
        Assert.Equal(1, rig.Consent.FormLoads); // loaded and kept, not shown
        Assert.NotNull(rig.AdMob.ConsentForm);
        Assert.Null(rig.Consent.OpenForm);
        Assert.Equal(1, rig.Network.Initializations);
    }

    [Fact]
    public void Outside_the_economic_area_consent_is_not_required_and_no_form_is_offered()
    {
        using var rig = new AdRig(consentGiven: false);
        rig.Until(() => rig.Consent.OpenForm != null, "the consent form did not show");
        rig.Host.PressKey(Key.Escape);
        // Starts as a non-null error, so that null later proves two things: the callback ran, and
        // it reported no error.
        FormError? result = new(0, "not called");
        // Calls the consent service directly, past the ad manager. The refusal just given was
        // stored as obtained, and this update replaces that status with notRequired.
        rig.Consent.Update(new ConsentRequestParameters { ConsentDebugSettings = new() { DebugGeography = DebugGeography.NotEea } }, e => result = e);
        rig.Until(() => result == null, "the update did not answer");
        Assert.Equal(ConsentStatus.NotRequired, rig.Consent.ConsentStatus);
        Assert.False(rig.Consent.IsConsentFormAvailable());
        Assert.True(rig.Consent.CanRequestAds());
        Assert.Equal("notRequired", rig.StoredConsent);
    }

    [Fact]
    public void Esc_refuses_and_manage_options_keeps_the_purposes_as_switched()
    {
        using (var rig = new AdRig(consentGiven: false))
        {
            rig.Until(() => rig.Consent.OpenForm != null, "the consent form did not show");
            rig.Host.PressKey(Key.Escape);
            // Refusing is an answer too: the status becomes obtained, just as with Enter, and only
            // the choices tell the two apart.
            Assert.Equal("obtained", rig.StoredConsent);
            Assert.All(rig.AdsJson().GetProperty("choices").EnumerateObject(), c => Assert.False(c.Value.GetBoolean()));
        }
        using (var rig = new AdRig(consentGiven: false))
        {
            rig.Until(() => rig.Consent.OpenForm != null, "the consent form did not show");
            rig.Host.Click("ConsentManage");
            Assert.NotNull(rig.Host.TryFind("PrivacyOptionsForm"));
            // One switch is flipped and the form confirmed: adMeasurement ends true and the
            // untouched personalisedAds stays false, so the switches start off here.
            rig.Host.Click("PrivacySwitch_adMeasurement");
            rig.Host.Click("PrivacyConfirm");
            Assert.Null(rig.Consent.OpenForm);
            var choices = rig.AdsJson().GetProperty("choices");
            Assert.True(choices.GetProperty("adMeasurement").GetBoolean());
            Assert.False(choices.GetProperty("personalisedAds").GetBoolean());
            Assert.Equal("obtained", rig.StoredConsent);
            rig.Until(() => rig.Network.Initializations == 2, "the ads were not initialised again");
        }
    }

    /// <summary>
    /// Enter and Escape must both lead to a new request, since it depends on the form being
    /// dismissed and not on the answer.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void The_privacy_options_form_shows_over_the_game_and_its_dismissal_requests_the_ads_again(Key key)
    {
        using var rig = new AdRig();
        var first = rig.UntilBanner();
        Assert.True(rig.AdMob.IsConsentFormAvailable());
        Assert.True(rig.AdMob.IsPrivacyOptionRequired());
        rig.AdMob.ShowPrivacyOptionsForm();
        // The property pattern also rejects a null form, and it tells the privacy options from the
        // ordinary consent form.
        rig.Until(() => rig.Consent.OpenForm is { IsPrivacyOptions: true }, "the privacy options did not show");
        rig.Host.PressKey(key);
        Assert.Null(rig.Consent.OpenForm);
        rig.Until(() => rig.Network.Initializations == 2 && rig.Network.LiveBanners.Any(b => b.IsShown), "no banner after the privacy options");
        Assert.True(first.IsDestroyed);
        Assert.Single(rig.Network.LiveBanners);
    }

    [Fact]
    public void The_privacy_options_cannot_show_before_any_consent_update_succeeded_and_nothing_is_requested_again()
    {
        // With the update failing, no form ever becomes available, which is the state the later
        // call has to cope with.
        using var rig = new AdRig(consentGiven: false, fails: ["consent.update"]);
        rig.UntilBanner();
        Assert.False(rig.AdMob.IsConsentFormAvailable());
        rig.AdMob.ShowPrivacyOptionsForm();
        rig.Run(2);
        Assert.Null(rig.Consent.OpenForm);
        // No form opened, so none was dismissed, and the count stays at that of the start.
        Assert.Equal(1, rig.Network.Initializations);
        Assert.Contains(rig.Host.Runtime.Log.Recent, l => l.Contains("No consent form is available", StringComparison.Ordinal));
    }
}
