using Blockwell.Engine;
using Blockwell.Sdks.Consent;

namespace Blockwell.Game.Tests.AdScripts;

/// What the ad SDK serves for each stored consent status and answer: personalised ads only where consent is not
/// required or was given; the ad kit's requests stay as they are, the SDK reads the consent answer itself.
[Collection(SharedStateCollection.Name)]
public sealed class ConsentServingTests
{
    // The consent SDK's stored status and answer, as a run finds them from an earlier one.
    const string StatusKey = "Consent.Status", ChoiceKey = "Consent.Choice";

    public static TheoryData<string, ConsentStatus, ConsentChoice, bool> Cases => new()
    {
        { "never asked (or every update failed)", ConsentStatus.Unknown, ConsentChoice.None, false },
        { "not required here", ConsentStatus.NotRequired, ConsentChoice.None, true },
        { "required, form not answered", ConsentStatus.Required, ConsentChoice.None, false },
        { "consented", ConsentStatus.Obtained, ConsentChoice.Consent, true },
        { "did not consent", ConsentStatus.Obtained, ConsentChoice.DoNotConsent, false },
    };

    static List<string> Texts()
    {
        var items = new List<UiDrawItem>();
        UiDrawSources.Collect(items);
        return items.Where(i => i.kind == UiDrawKind.Text).Select(i => i.text!).ToList();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ads_are_personalised_only_where_consent_is_not_required_or_was_given(string why, ConsentStatus status,
        ConsentChoice choice, bool personalised)
    {
        using var kit = new AdKit(beforeHost: () =>
        {
            StoredSettings.SetInt(StatusKey, (int)status);
            StoredSettings.SetInt(ChoiceKey, (int)choice);
        }).Started();
        Assert.Equal(status, ConsentInformation.Status);
        kit.Manager.ShowBanner();
        kit.Pump();
        var banner = Assert.Single(Texts(), t => t.Contains("banner", StringComparison.Ordinal));
        Assert.True(personalised != banner.Contains("non-personalised", StringComparison.Ordinal), $"{why}: {banner}");

        kit.Manager.ShowInterstitial();
        kit.Pump();
        Assert.NotNull(AdKit.Showing);
        var unit = Assert.Single(Texts(), t => t.StartsWith("Vexad · ", StringComparison.Ordinal));
        Assert.True(personalised != unit.Contains("non-personalised", StringComparison.Ordinal), $"{why}: {unit}");
        kit.CloseAd();
    }

    [Fact]
    public void An_answer_given_after_the_ads_loaded_holds_for_the_next_load()
    {
        using var kit = new AdKit(beforeHost: () => StoredSettings.SetInt(StatusKey, (int)ConsentStatus.NotRequired)).Started();
        StoredSettings.SetInt(StatusKey, (int)ConsentStatus.Obtained);
        StoredSettings.SetInt(ChoiceKey, (int)ConsentChoice.DoNotConsent);
        kit.Manager.ShowInterstitial();                  // the one loaded before the answer
        kit.Pump();
        Assert.DoesNotContain(Texts(), t => t.Contains("non-personalised", StringComparison.Ordinal));
        kit.CloseAd();                                   // its closing loads the next one
        kit.Seconds(10.5);
        kit.Manager.ShowInterstitial();
        kit.Pump();
        Assert.NotNull(AdKit.Showing);
        Assert.Contains(Texts(), t => t.StartsWith("Vexad · ", StringComparison.Ordinal) && t.Contains("non-personalised", StringComparison.Ordinal));
        kit.CloseAd();
    }
}
