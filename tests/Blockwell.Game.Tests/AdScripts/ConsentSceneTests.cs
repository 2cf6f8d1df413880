/*
 * Runs the game's real content instead of the kit's small settings. The first test starts at the
 * consent scene, lets the gate move on offline, then returns to that scene to show that the kept
 * ad manager and flags object are not doubled. The second compares the settings asset with the
 * sample remote config on disk, so a key changed in one but not the other is caught.
 */
using System.Text.Json;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.AdScripts;

/// The game's first scene and the ad kit's content: the run-long objects are made once and kept, the gate
/// moves on to the splash screen, and the settings asset names keys the sample remote config answers.
[Collection(SharedStateCollection.Name)]
public sealed class ConsentSceneTests
{
    [Fact]
    public void The_game_starts_at_the_consent_scene_and_offline_the_gate_moves_on_while_the_ad_kit_stays()
    {
        using var kit = new AdKit(online: false, realContent: true);
        Assert.Equal("Consent", Scenes.First);
        Scenes.Start(kit.Host);
        var manager = AdsManager.Instance;
        var flags = ZentrixInitOnly.Instance;
        Assert.NotNull(manager);
        Assert.NotNull(flags);
        Assert.NotNull(manager.Network);
        // Read before the first step, since the gate is gone once the splash screen is active.
        Assert.Equal("SplashScreen", Scene.FindFirst<GDPR>()!.nextSceneName);
        Assert.Equal("show_over_all_ads", flags.showOverAllAdsKey);
        Assert.True(manager.TestAds);

        kit.Step();
        Assert.Equal("SplashScreen", Scenes.ActiveName);
        Assert.True(manager.Object.IsLive && flags.Object.IsLive);
        Assert.Null(Scene.FindFirst<GDPR>());

        Scenes.Load("Consent");                            // the first scene again: its copies destroy themselves
        kit.Step();
        kit.Step();
        // Identity shows that the first objects won; the counts below show that the copies were
        // really removed and are not just ignored.
        Assert.Same(manager, AdsManager.Instance);
        Assert.Same(flags, ZentrixInitOnly.Instance);
        Assert.Single(Scene.FindAll<AdsManager>());
        Assert.Single(Scene.FindAll<ZentrixInitOnly>());
        Assert.DoesNotContain(kit.Lines(LogLevel.Error), l => l.Contains("AdsData", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_asset_uses_test_units_and_names_seven_keys_that_the_sample_remote_config_answers()
    {
        var root = ContentRoot.Path;
        var data = Resources.Load<AdsData>("AdsData");
        Assert.NotNull(data);
        Assert.True(data.TestAds);
        Assert.NotEqual(AdsData.PlaceholderPrivacyPolicyUrl, data.PrivacyPolicyUrl);
        var keys = new[] { data.showOverAllAdsKey, data.showInterstitialKey, data.showRewardedKey, data.showTopBannerKey,
            data.showMrecBannerKey, data.showAppOpenKey, data.capMrecBannerKey };
        // Two flags sharing a key would always receive the same answer, so the seven names must
        // differ.
        Assert.Equal(7, keys.Distinct().Count());
        using var sample = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "remote-config", "sample.json")));
        // The pattern covers both kinds, so the property must exist and be a JSON true or false; a
        // string such as "true" fails.
        Assert.All(keys, k => Assert.True(
            sample.RootElement.TryGetProperty(k, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False,
            $"the sample remote config has no boolean \"{k}\""));
    }
}
