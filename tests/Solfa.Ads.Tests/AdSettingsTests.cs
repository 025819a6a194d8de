/*
 * Pins down how AdSettings reads its JSON: good text gives the two unit names, while broken text
 * or a missing file ends in InvalidDataException, the type PlatformServices catches in order to
 * play on without adverts.
 */
namespace Solfa.Ads.Tests;

public class AdSettingsTests
{
    [Fact]
    public void Reads_the_two_units_from_the_ads_section()
    {
        // The "Other" key shows that unknown sections are passed over.
        var s = AdSettings.Parse("""{ "Ads": { "BannerUnit": "house-banner", "InterstitialUnit": "house-full" }, "Other": 1 }""");
        Assert.Equal(new AdSettings("house-banner", "house-full"), s);
    }

    /// <summary>
    /// Each row pairs a broken text with words its message must contain; a unit of one space counts
    /// as missing.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", "\"Ads\" section")]
    [InlineData("""{ "Ads": { "BannerUnit": "b" } }""", "Ads.InterstitialUnit")]
    [InlineData("""{ "Ads": { "BannerUnit": " ", "InterstitialUnit": "i" } }""", "Ads.BannerUnit")]
    [InlineData("""{ "Ads": """, "not valid JSON")]
    public void A_broken_file_says_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AdSettings.Parse(json, "settings.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var e = Assert.Throws<InvalidDataException>(() => AdSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-solfa-settings.json")));
        Assert.Contains("no-such-solfa-settings.json", e.Message);
    }
}
