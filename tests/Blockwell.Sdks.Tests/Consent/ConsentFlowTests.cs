/*
 * Drives the consent flow from update to form to stored answer inside a simulated host run. A test
 * asks ConsentInformation for an update, loads a ConsentForm, shows and answers it, then checks
 * status, choice and callbacks. Update, LoadForm and ShowAndWait step frames until a callback sets
 * a flag, and log its name in _calls for order and thread checks. The order matters: a form loads
 * once an update has found consent required, and LoadForm fails the test otherwise. Status, choice
 * and the showing form are static, so they belong to the current SdkRun, not to a test object.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Sdks.Consent;

namespace Blockwell.Sdks.Tests.Consent;

public sealed class ConsentFlowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the stored-answer test disposes this run and starts others on one data
    /// folder. xUnit builds the class anew for each test case, so a case starts with its own run.
    /// </summary>
    SdkRun _run = new();
    readonly Calls _calls = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Leaving out ids gives an empty list, which differs from passing "", a list holding one empty
    /// id.
    /// </summary>
    static ConsentRequest Request(DebugGeography geography, bool underAge = false, params string[] ids) => new()
    {
        UnderAgeOfConsent = underAge,
        DebugSettings = new ConsentDebugSettings { Geography = geography, TestDeviceIds = ids.ToList() },
    };

    /// The game's request: the EEA debug geography, one empty test-device id, not under age.
    static ConsentRequest GameRequest => Request(DebugGeography.EEA, false, "");

    /// <summary>
    /// Returns the error handed to the callback, null on success, and fails the test if no answer
    /// comes.
    /// </summary>
    FormError? Update(ConsentRequest p)
    {
        FormError? error = null;
        bool done = false;
        // The callback comes on a pool thread, so done is written last: once the stepping thread
        // reads it as true, error is already visible to it.
        ConsentInformation.Update(p, e => { error = e; _calls.Add("updated"); Volatile.Write(ref done, true); });
        Assert.True(_run.StepUntil(() => Volatile.Read(ref done)), "no update answer");
        return error;
    }

    /// <summary>
    /// Needs an earlier update that left a form available. The null check on the error is what
    /// backs the non-null return.
    /// </summary>
    ConsentForm LoadForm()
    {
        ConsentForm? form = null;
        FormError? error = null;
        bool done = false;
        ConsentForm.Load((f, e) => { form = f; error = e; _calls.Add("loaded"); Volatile.Write(ref done, true); });
        Assert.True(_run.StepUntil(() => Volatile.Read(ref done)), "no form answer");
        Assert.Null(error);
        return form!;
    }

    /// <summary>
    /// Runs press on the test thread with the form open, then waits for the dismissal callback.
    /// Press must return true if its answer took effect.
    /// </summary>
    void ShowAndWait(ConsentForm form, Func<ConsentForm, bool> press)
    {
        bool dismissed = false;
        form.Show(e => { _calls.Add(e == null ? "dismissed" : "show error"); Volatile.Write(ref dismissed, true); });
        // Checked before a frame is stepped: Show itself must register the form and block the UI
        // behind it.
        Assert.Same(form, ConsentForm.Showing);
        Assert.True(UiOverlays.IsBlocking);
        _run.Step();
        Assert.True(press(form));
        Assert.True(_run.StepUntil(() => Volatile.Read(ref dismissed)), "no dismissal");
    }

    /// <summary>
    /// Columns are geography, test-device ids, under age, expected status and form availability.
    /// The third row names some other device, so its EEA setting is ignored and the result is
    /// NotRequired; the fourth shows the under-age tag giving NotRequired even in the EEA.
    /// </summary>
    public static TheoryData<DebugGeography, string[], bool, ConsentStatus, bool> Updates => new()
    {
        { DebugGeography.EEA, new[] { "" }, false, ConsentStatus.Required, true },
        { DebugGeography.EEA, new[] { "this device" }, false, ConsentStatus.Required, true },
        { DebugGeography.EEA, new[] { "0123456789ABCDEF0123456789ABCDEF" }, false, ConsentStatus.NotRequired, false },
        { DebugGeography.EEA, new[] { "" }, true, ConsentStatus.NotRequired, false },
        { DebugGeography.NotEEA, new[] { "" }, false, ConsentStatus.NotRequired, false },
        { DebugGeography.Disabled, Array.Empty<string>(), false, ConsentStatus.NotRequired, false },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void An_update_sets_the_status_and_the_form_availability_from_the_region_and_the_age_tag(
        DebugGeography geography, string[] ids, bool underAge, ConsentStatus status, bool formAvailable)
    {
        // The rows carry the marker "this device", swapped here for the hashed id while a run
        // exists.
        ids = ids.Select(i => i == "this device" ? ConsentInformation.DeviceHashedId : i).ToArray();
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.Status);
        Assert.Null(Update(Request(geography, underAge, ids)));
        Assert.Equal(status, ConsentInformation.Status);
        Assert.Equal(formAvailable, ConsentInformation.IsFormAvailable());
        // The status is stored as its enum number, so renumbering ConsentStatus would change what
        // saved settings mean.
        Assert.Equal((int)status, StoredSettings.GetInt(ConsentInformation.StatusKey));
        _calls.AssertAllOffThread(_run.MainThread);
    }

    [Fact]
    public void Debug_settings_for_another_device_are_ignored_with_a_hint_naming_this_device()
    {
        Update(Request(DebugGeography.EEA, false, "SOMEONE-ELSE"));
        Assert.Contains(Log.Recent(), l => l.Text.Contains(ConsentInformation.DeviceHashedId) && l.Text.Contains("test-device ids"));
    }

    [Fact]
    public void An_update_while_offline_reports_an_error_and_leaves_the_status_unchanged()
    {
        // An offline update still calls back, with the Network error, so the helper gets its
        // answer instead of running out of frames.
        _run.Platform.InternetReachable = false;
        var error = Update(GameRequest);
        Assert.Equal(FormErrorCode.Network, error?.ErrorCode);
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.Status);
        Assert.False(ConsentInformation.IsFormAvailable());
    }

    [Theory]
    [InlineData(true, ConsentChoice.Consent)]
    [InlineData(false, ConsentChoice.DoNotConsent)]
    public void Answering_the_form_obtains_consent_stores_it_and_a_later_run_starts_from_it(bool consent, ConsentChoice choice)
    {
        // Replaces the default run with one on a known folder, so that a second run can read the
        // same settings file.
        var data = Directory.CreateTempSubdirectory("consent").FullName;
        _run.Dispose();
        _run = new SdkRun(dataFolder: data);
        Update(GameRequest);
        Assert.Equal(ConsentStatus.Required, ConsentInformation.Status);
        var form = LoadForm();
        ShowAndWait(form, f => consent ? f.PressConsent() : f.PressDoNotConsent());
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.Status);
        Assert.Equal(choice, ConsentInformation.Choice);
        // The answer must be on disk once the form is dismissed, while this run is still alive,
        // not just after a clean shutdown.
        Assert.Contains("\"" + ConsentInformation.StatusKey + "\"", File.ReadAllText(StoredSettings.FilePath!));
        Assert.Null(ConsentForm.Showing);
        Assert.False(UiOverlays.IsBlocking);
        Assert.Empty(_run.Draw());
        _calls.AssertAllOffThread(_run.MainThread);

        _run.Dispose();
        _run = new SdkRun(dataFolder: data);      // a new run reads the settings file again
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.Status);
        Assert.False(ConsentInformation.IsFormAvailable());   // not until this run's update
        Update(GameRequest);
        // The update keeps the stored answer instead of going back to Required, and makes a form
        // available again.
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.Status);
        Assert.True(ConsentInformation.IsFormAvailable());
        Directory.Delete(data, true);
    }

    [Fact]
    public void Closing_the_form_unanswered_keeps_consent_required_and_a_new_form_can_be_shown_again()
    {
        Update(GameRequest);
        var form = LoadForm();
        ShowAndWait(form, f => f.PressClose());
        Assert.Equal(ConsentStatus.Required, ConsentInformation.Status);
        Assert.Equal(new[] { "updated", "loaded", "dismissed" }, _calls.Names);

        // A form can be shown once: a second Show reports InvalidOperation through its callback,
        // so showing again takes a new LoadForm.
        FormError? reuse = null;
        form.Show(e => reuse = e);
        _run.StepSeconds(0.2);
        Assert.Equal(FormErrorCode.InvalidOperation, reuse?.ErrorCode);

        var again = LoadForm();
        ShowAndWait(again, f => f.PressConsent());
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.Status);
    }

    [Fact]
    public void Esc_closes_the_form_unanswered_as_its_close_button_does()
    {
        Update(GameRequest);
        var form = LoadForm();
        // Esc goes through the engine's input rather than a Press method: down for one frame, up
        // for the next. The result tells ShowAndWait whether the form closed.
        ShowAndWait(form, _ =>
        {
            Input.SetKey(Key.Escape, true);
            _run.Step();
            Input.SetKey(Key.Escape, false);
            _run.Step();
            return !form.IsShowing;
        });
        Assert.Equal(ConsentStatus.Required, ConsentInformation.Status);
        Assert.Equal(new[] { "updated", "loaded", "dismissed" }, _calls.Names);
    }

    [Theory]
    [InlineData(0, ConsentChoice.DoNotConsent)]   // Tab picks "Do not consent"; Right moves to "Consent" and back
    [InlineData(1, ConsentChoice.Consent)]
    [InlineData(2, ConsentChoice.DoNotConsent)]
    public void The_keyboard_picks_an_answer_with_Tab_and_Enter_gives_it_but_Enter_alone_never_consents(int rightPresses, ConsentChoice expected)
    {
        Update(GameRequest);
        var form = LoadForm();
        // This local function hides the Key enum in expressions, which is why the calls below
        // write Engine.Key. A press takes two frames, one down and one up.
        void Key(Key k) { Input.SetKey(k, true); _run.Step(); Input.SetKey(k, false); _run.Step(); }
        ShowAndWait(form, f =>
        {
            // With no button picked, Enter must leave the form open; a preselected default would
            // fail here.
            Key(Engine.Key.Enter);
            Assert.True(f.IsShowing);   // nothing picked yet
            Key(Engine.Key.Tab);
            for (int i = 0; i < rightPresses; i++) Key(Engine.Key.Right);
            Key(Engine.Key.Enter);
            return !f.IsShowing;
        });
        Assert.Equal((expected, ConsentStatus.Obtained), (ConsentInformation.Choice, ConsentInformation.Status));
    }

    [Fact]
    public void The_form_is_drawn_in_the_window_and_its_buttons_and_privacy_link_answer_clicks()
    {
        ConsentInformation.PrivacyPolicyUrl = "https://blockwell.example/privacy";
        Update(GameRequest);
        var form = LoadForm();
        bool dismissed = false;
        // Shown directly rather than through ShowAndWait, since the link click has to happen while
        // the form stays open.
        form.Show(_ => Volatile.Write(ref dismissed, true));
        _run.Step();
        var texts = _run.Texts();
        Assert.Contains("Consent", texts);
        Assert.Contains("Do not consent", texts);
        Assert.Contains("Learn more in our Privacy Policy", texts);

        // The rectangles are worked out for a 1280 by 720 window, which must match the run's
        // window or the clicks would miss.
        Click(ConsentFormOverlay.ButtonRect(ConsentFormOverlay.PrivacyLink, 1280, 720).Center);
        Assert.Equal(new[] { "https://blockwell.example/privacy" }, _run.Platform.OpenedUrls);
        Assert.True(form.IsShowing);

        Click(ConsentFormOverlay.ButtonRect(ConsentFormOverlay.DoNotConsentButton, 1280, 720).Center);
        Assert.True(_run.StepUntil(() => Volatile.Read(ref dismissed)));
        Assert.Equal(ConsentChoice.DoNotConsent, ConsentInformation.Choice);
    }

    /// <summary>
    /// The position is set first, then the button is held for one frame and released in the next,
    /// so the overlay sees press and release apart.
    /// </summary>
    void Click(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        _run.Step();
        Input.SetMouseButton(0, false);
        _run.Step();
    }

    [Fact]
    public void A_form_cannot_be_loaded_before_an_update_or_where_no_consent_is_needed()
    {
        // No update has run, so the status is still Unknown and the load is refused through the
        // callback.
        FormError? error = null;
        ConsentForm.Load((_, e) => error = e);
        _run.StepSeconds(0.5);
        Assert.Equal(FormErrorCode.InvalidOperation, error?.ErrorCode);

        Update(Request(DebugGeography.NotEEA, false, ""));
        // Cleared so that the last check cannot pass on the error left by the first load.
        error = null;
        ConsentForm? form = null;
        ConsentForm.Load((f, e) => { form = f; error = e; });
        _run.StepSeconds(0.5);
        Assert.Null(form);
        Assert.Equal(FormErrorCode.InvalidOperation, error?.ErrorCode);
    }

    [Fact]
    public void Reset_forgets_the_stored_answer()
    {
        Update(GameRequest);
        ShowAndWait(LoadForm(), f => f.PressConsent());
        ConsentInformation.Reset();
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.Status);
        // Required, not Obtained, after a new update shows that the saved answer is gone and the
        // user would be asked again.
        Update(GameRequest);
        Assert.Equal(ConsentStatus.Required, ConsentInformation.Status);
    }
}
