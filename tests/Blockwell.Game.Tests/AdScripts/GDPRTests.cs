/*
 * Puts the consent gate in a scene and watches two things: which scene is active and which consent
 * form is showing. The SDK's answers are held in SdkScheduler until a test lets them go, with Pump
 * for the whole chain or with Release and Step for one stage at a time. The gate first asks for an
 * update of the consent information, then loads a form if one is available, and shows it only
 * while consent is required. Gate must be followed by a step before its first request is pending.
 */
using Blockwell.Engine;
using Blockwell.Sdks;
using Blockwell.Sdks.Consent;

namespace Blockwell.Game.Tests.AdScripts;

/// The consent gate: it opens (loads the next scene) once the consent status is not required or obtained,
/// at once when offline, and shows the consent form again while consent is still required.
[Collection(SharedStateCollection.Name)]
public sealed class GDPRTests
{
    /// <summary>
    /// Checks the default target, then replaces it with "Next", so that a change of the active
    /// scene can only come from this gate.
    /// </summary>
    static GDPR Gate()
    {
        var gate = new SceneObject("ConsentGate").AddComponent<GDPR>();
        Assert.Equal("SplashScreen", gate.nextSceneName);
        gate.nextSceneName = "Next";
        return gate;
    }

    [Fact]
    public void Offline_at_start_the_next_scene_loads_at_once_and_the_update_is_still_asked_for()
    {
        using var kit = new AdKit(online: false);
        Gate();
        kit.Step();
        Assert.Equal("Next", Scenes.ActiveName);
        Assert.Equal(1, SdkScheduler.PendingCount);       // the update request
        kit.Pump();
        Assert.Contains(kit.Lines(LogLevel.Error), l => l.Contains("the consent information could not be updated", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ConsentStatus.Unknown, false)]
    [InlineData(ConsentStatus.NotRequired, true)]
    [InlineData(ConsentStatus.Required, false)]
    [InlineData(ConsentStatus.Obtained, true)]
    public void The_gate_opens_the_frame_after_the_status_is_settled(ConsentStatus status, bool opens)
    {
        using var kit = new AdKit();
        Gate();
        kit.Step();                                        // the update stays held: only the status counts
        Assert.Equal("Start", Scenes.ActiveName);
        // Writes the status straight into the stored settings while the update is still held. The
        // check below proves that ConsentInformation reads this key, so a renamed key fails there
        // and not as a gate that stays shut.
        StoredSettings.SetInt("Consent.Status", (int)status);
        Assert.Equal(status, ConsentInformation.Status);
        kit.Step();
        Assert.Equal(opens ? "Next" : "Start", Scenes.ActiveName);
    }

    [Fact]
    public void While_consent_is_required_a_dismissed_form_is_loaded_and_shown_again_until_it_is_answered()
    {
        using var kit = new AdKit();
        Gate();
        kit.Step();
        kit.Pump();
        var form = ConsentForm.Showing;
        Assert.NotNull(form);
        Assert.Equal(ConsentStatus.Required, ConsentInformation.Status);

        kit.Seconds(20);                                    // no bound while the form is on screen
        // Closing the form without an answer leaves the status at required, so the gate must load
        // a new form; NotSame proves it is not the old one.
        Assert.True(form.PressClose());
        kit.Pump();
        var again = ConsentForm.Showing;
        Assert.NotNull(again);
        Assert.NotSame(form, again);
        Assert.Equal("Start", Scenes.ActiveName);

        Assert.True(again.PressConsent());
        // No Pump is needed: the answer settles the status at once, and the gate sees it in the
        // next frame.
        kit.Step();
        Assert.Equal("Next", Scenes.ActiveName);
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_loaded_form_is_shown_by_a_step_of_the_main_thread_not_by_the_load_s_own_thread()
    {
        // Release and Step are used in place of Pump so that each hand-over can be seen: the
        // update's answer, the form's load, its answer, and the showing.
        using var kit = new AdKit();
        Gate();
        kit.Step();
        SdkScheduler.Release();                            // the update answers: consent required, a form to load
        kit.Step();
        Assert.Equal(1, SdkScheduler.PendingCount);        // the form's load
        SdkScheduler.Release();                            // it answers on a pool thread, which only queues the step
        Assert.Null(ConsentForm.Showing);
        Assert.True(ThreadDispatcher.HasQueuedWork);
        kit.Step();
        Assert.NotNull(ConsentForm.Showing);
    }

    [Fact]
    public void A_form_that_loads_after_the_gate_went_is_kept_and_never_shown()
    {
        using var kit = new AdKit();
        var gate = Gate();
        kit.Step();
        SdkScheduler.Release();
        kit.Step();
        // The gate is removed after it has asked for the form and before the load answers, so the
        // answer arrives with no gate left to show it.
        Scene.Remove(gate.Object);
        kit.Step();                                        // gone at the end of this frame
        SdkScheduler.Release();
        kit.Pump();
        Assert.Null(ConsentForm.Showing);
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void With_consent_obtained_on_an_earlier_run_the_form_is_loaded_but_not_shown()
    {
        // The stored choice is written before the gate exists, so its first update already answers
        // with consent obtained.
        using var kit = new AdKit(beforeHost: () => StoredSettings.SetInt("Consent.Choice", 1));
        Gate();
        kit.Step();
        SdkScheduler.Release();                             // the update: obtained, a form is available
        kit.Step();
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.Status);
        Assert.Equal("Next", Scenes.ActiveName);
        // The next scene is active while this load is still held, so the gate did not wait for the
        // form.
        Assert.Equal(1, SdkScheduler.PendingCount);         // the form load
        kit.Pump();
        Assert.Null(ConsentForm.Showing);
    }

    [Fact]
    public void An_update_error_while_online_is_logged_and_the_gate_moves_on()
    {
        using var kit = new AdKit();
        Gate();
        kit.Step();
        // The network must be up when the gate starts, or it would take the offline path and open
        // at once. Dropping it here turns the held update into an error.
        kit.Platform.InternetReachable = false;              // lost before the update answers
        kit.Pump();
        Assert.Single(kit.Lines(LogLevel.Error));
        Assert.Contains(kit.Lines(LogLevel.Warning), l => l.StartsWith("Consent: the consent information could not be settled", StringComparison.Ordinal));
        Assert.Equal("Next", Scenes.ActiveName);
    }

    [Fact]
    public void An_update_that_never_answers_opens_the_gate_after_its_bound()
    {
        using var kit = new AdKit();
        var gate = Gate();
        // The limit is set before the first step, so the gate's wait starts with it. Seconds does
        // not release the held update, so the gate is still shut at 2.8 s and opens by 3.1 s
        // through the limit alone.
        gate.consentWaitLimit = 3;
        kit.Step();
        kit.Seconds(2.8);
        Assert.Equal("Start", Scenes.ActiveName);
        kit.Seconds(0.3);
        Assert.Equal("Next", Scenes.ActiveName);
        Assert.Contains(kit.Lines(LogLevel.Warning), l => l.StartsWith("Consent: no consent answer after 3 s", StringComparison.Ordinal));
    }
}
